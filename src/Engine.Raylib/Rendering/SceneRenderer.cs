using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Raylib.Drawing;
using Transform = CubeCity.Engine.Scene.Transform;
using Raylib_cs;
using static Raylib_cs.Raylib;

using E = CubeCity.Engine.Rendering;

namespace CubeCity.Engine.Raylib.Rendering;

/// <summary>
/// Draws the scene's 3D side: every enabled <see cref="E.Camera"/> in depth order, each with the mesh
/// and sprite renderers of its layers. Cubes and other cell shapes that rest axis-aligned one unit apart under a
/// common parent (a built model: whole-number local positions, or whole numbers plus one offset shared by
/// the model, as when the parent sits at the model's centre) are "landed": they live in that parent's
/// merged, face-culled chunk meshes and cost no draw call of their own. A cube is landed once its local
/// position, rotation and scale are the same as in the frame before (or when it is first seen); a moving cube leaves the merged
/// mesh and is drawn by itself with the lit shader until it rests again.
/// <para>Per frame: <see cref="Prepare"/> after the frame's logic, then <see cref="DrawCameras"/>
/// between <c>BeginDrawing</c> and the interface.</para>
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const float Snap = 1e-3f;

    private readonly BlockPalette palette = new();
    private readonly LitShader lit = new();
    private readonly CubeMeshes cubeMeshes = new();
    // Free triangle meshes (the engine's quad, the game's own shapes), uploaded when first drawn.
    private readonly Dictionary<E.Mesh, Mesh> triangleMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly Material spriteMaterial = LoadMaterialDefault();
    private readonly Dictionary<BatchKey, ModelBatch> batches = [];
    private readonly Dictionary<PaletteKey, int> paletteIndex = [];
    private readonly List<E.MeshRenderer> loose = [];
    private readonly List<E.SpriteRenderer> sprites = [];
    private readonly SceneLists found = new();
    private readonly Dictionary<E.Material, MaterialLook> materialLooks = [];
    private readonly List<(E.Material, MaterialLook)> lookUpdates = [];
    private readonly List<E.MeshRenderer> changed = [];
    private readonly Dictionary<ModelBatch, (int Layer, int Count)> relayered = new(ReferenceEqualityComparer.Instance);
    private readonly List<E.StaticCubes> changedCubeSets = [];
    private readonly Dictionary<E.StaticCubes, CubeSetState> cubeSets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<E.Material, int> setPalettes = new(ReferenceEqualityComparer.Instance);
    private GameHost? watchedHost;
    private E.RendererRegistry.Watcher? watcher;
    private VoxelLight light = VoxelLight.Default;

    public SceneRenderer(GpuTextures textures)
    {
        Textures = textures;
        VoxelMesher.PrepareOnWorker();
    }

    public GpuTextures Textures { get; }

    /// <summary>Sky colours (top to bottom) for cameras that clear to the sky.</summary>
    public E.Color[] Sky { get; set; } = [E.Color.From255(84, 170, 255), E.Color.From255(140, 205, 255), E.Color.From255(205, 236, 255)];

    /// <summary>The light used when the scene has no <see cref="E.Light"/>.</summary>
    public VoxelLight DefaultLight { get; set; } = VoxelLight.Default;

    /// <summary>Cubes drawn from merged meshes in the last prepared frame.</summary>
    public int LandedCount { get; private set; }

    /// <summary>Mesh renderers drawn one by one in the last prepared frame.</summary>
    public int LooseCount => loose.Count;

    /// <summary>GPU meshes of all merged models.</summary>
    public int MergedMeshCount => batches.Values.Sum(b => b.Chunks.MeshCount);

    /// <summary>
    /// How long the chunk rebuilds of one <see cref="Prepare"/> may take before the rest waits for the next
    /// frame (at least one chunk is rebuilt a frame). Chunks are rebuilt bottom layer first, so a model whose
    /// cubes all came at once (a level opened with its progress restored) rises over a few frames instead
    /// of stalling one frame for its whole mesh.
    /// </summary>
    public double RebuildBudgetMilliseconds { get; set; } = 12;

    /// <summary>Chunks whose cubes changed and whose meshes are not rebuilt yet (they draw their last mesh, or nothing).</summary>
    public int PendingChunkCount => batches.Values.Sum(b => b.Chunks.PendingCount);

    /// <summary>The block kinds known to this renderer.</summary>
    public BlockPalette Palette => palette;

    /// <summary>The chunk rebuilds of the last <see cref="Prepare"/>.</summary>
    public ChunkRebuildStats RebuildStats { get; } = new();

    /// <summary>Stopwatch ticks of the last <see cref="Prepare"/> spent taking in cubes (sets and loose renderers) and rebuilding chunks.</summary>
    public (long TakeIn, long Rebuild) PrepareSplit { get; private set; }

    /// <summary>Frames in which no mesh renderer changed and none was drawn one by one: the frame cost nothing per renderer.</summary>
    public long SkippedWalks { get; private set; }

    /// <summary>
    /// Sorts this frame's renderers into landed and loose ones and rebuilds the chunks that changed. Only
    /// what the world reports as changed (renderers added, removed, re-looked or moved themselves) and the
    /// renderers drawn one by one are looked at: a landed cube is not visited again while it stays put,
    /// however its model's holder moves.
    /// </summary>
    public void Prepare(GameHost host)
    {
        found.Refresh(host);
        light = LightOf();
        lit.Apply(light);
        foreach (var b in batches.Values) b.Chunks.Light = light;

        changed.Clear();
        changedCubeSets.Clear();
        if (host != watchedHost) Restart(host);
        else
        {
            watcher!.Take(changed);
            watcher.TakeCubeSets(changedCubeSets);
        }
        MoveWholeBatchesToNewLayers();
        // Materials are checked every frame (they are few); a changed look puts back every cube that uses it.
        bool looksChanged = MaterialsChanged();
        if (looksChanged)
            foreach (var batch in batches.Values)
                changed.AddRange(batch.Owners.Values);

        if (changed.Count == 0 && loose.Count == 0 && changedCubeSets.Count == 0 && !looksChanged) SkippedWalks++;
        foreach (var r in changed) Recheck(r);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        SyncCubeSets(looksChanged);
        WalkLoose();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        RebuildStats.Reset();
        RebuildChunks(host.Scenes.Current?.ChunkRebuildBudgetMilliseconds);
        PrepareSplit = (t1 - t0, System.Diagnostics.Stopwatch.GetTimestamp() - t1);

        sprites.Clear();
        foreach (var s in found.Sprites)
            if (s.Sprite != null) sprites.Add(s);
        sprites.Sort((a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        Textures.Sweep();
    }

    /// <summary>
    /// A model whose cubes all moved to one other layer together and changed nothing else (as when a model
    /// is taken aside to be photographed and put back): its merged meshes move with it to the new layer,
    /// instead of every cube leaving them and the whole model being meshed again for the next frame.
    /// </summary>
    private void MoveWholeBatchesToNewLayers()
    {
        relayered.Clear();
        foreach (var r in changed)
        {
            if (r.BackendData is not RendererState { Batch: { } batch } state || !r.IsActiveAndEnabled) continue;
            var layer = r.GameObject.Layer;
            if (layer == batch.Key.Layer) continue;
            var t = r.Transform;
            bool onlyLayer = t.LocalPosition == state.Position && t.LocalRotation == state.Rotation && t.LocalScale == state.Scale
                && t.Parent == state.Parent && ReferenceEquals(r.Mesh, state.ShapeMesh) && state.PaletteFor(r, this) == state.Palette;
            if (!onlyLayer) layer = -1;
            relayered[batch] = relayered.TryGetValue(batch, out var seen)
                ? (seen.Layer == layer ? layer : -1, seen.Count + 1)
                : (layer, 1);
        }
        foreach (var (batch, (layer, count)) in relayered)
        {
            var key = batch.Key with { Layer = layer };
            if (layer < 0 || count != batch.Owners.Count || batches.ContainsKey(key)) continue;
            batches.Remove(batch.Key);
            batch.Key = key;
            batches.Add(key, batch);
        }
    }

    /// <summary>A new world to draw: forget the last one's merged meshes and look at every active renderer.</summary>
    private void Restart(GameHost host)
    {
        watcher?.Dispose();
        foreach (var b in batches.Values)
        {
            foreach (var owner in b.Owners.Values)
                if (owner.BackendData is RendererState s) s.Batch = null;
            b.Chunks.Dispose();
        }
        batches.Clear();
        meshVersion++;
        cubeSets.Clear();
        foreach (var r in loose)
            if (r.BackendData is RendererState s) s.Loose = false;
        loose.Clear();
        LandedCount = 0;
        watchedHost = host;
        watcher = host.World.Renderers.Watch();
        changed.AddRange(host.World.Renderers.Active);
        changedCubeSets.AddRange(host.World.Renderers.ActiveCubeSets);
    }

    /// <summary>A renderer the world reports as changed: gone, or back among the loose ones unless it still rests as it was.</summary>
    private void Recheck(E.MeshRenderer r)
    {
        if (r.BackendData is not RendererState state) r.BackendData = state = new RendererState();
        if (!r.IsActiveAndEnabled)
        {
            if (state.Batch != null) Detach(r, state);
            state.Loose = false;
            state.Seen = false;
            return;
        }
        if (state.Batch != null)
        {
            var t = r.Transform;
            if (t.LocalPosition == state.Position && t.LocalRotation == state.Rotation && t.LocalScale == state.Scale && t.Parent == state.Parent
                && r.GameObject.Layer == state.Batch.Key.Layer && ReferenceEquals(r.Mesh, state.ShapeMesh) && state.PaletteFor(r, this) == state.Palette)
                return;
            Detach(r, state);
        }
        if (!state.Loose)
        {
            state.Loose = true;
            loose.Add(r);
        }
    }

    /// <summary>The renderers drawn one by one: those that rest on a grid since the last frame join their model's chunks.</summary>
    private void WalkLoose()
    {
        int kept = 0;
        for (int i = 0; i < loose.Count; i++)
        {
            var r = loose[i];
            var state = (RendererState)r.BackendData!;
            if (!state.Loose) continue;
            var t = r.Transform;
            var pos = t.LocalPosition;
            var rot = t.LocalRotation;
            var scale = t.LocalScale;
            var parent = t.Parent;
            // A renderer seen for the first time counts as resting: cubes restored with a level appear at their
            // places, and drawing a whole model one by one for its first frame would cost more than the merge.
            // One that moves on leaves its chunk the next frame.
            bool still = !state.Seen || pos == state.Position && rot == state.Rotation && scale == state.Scale && parent == state.Parent;
            state.Seen = true;
            state.Position = pos;
            state.Rotation = rot;
            state.Scale = scale;
            state.Parent = parent;

            bool voxel = VoxelShapes.IsCellShape(r.Mesh) && r.Material is not { Unlit: true };
            int pal = state.PaletteFor(r, this);
            if (voxel && still && parent != null && OnGrid(pos, rot, scale, out var cell, out var offset)
                && TryAttach(r, state, new BatchKey(parent, r.GameObject.Layer, offset), cell, pal, VoxelShapes.For(r.Mesh)))
            {
                state.Loose = false;
                continue;
            }
            state.Palette = pal;
            loose[kept++] = r;
        }
        loose.RemoveRange(kept, loose.Count - kept);
    }

    /// <summary>
    /// Sets of resting cubes that changed: a set that went takes its cubes out of the chunks, one whose records
    /// went away (or whose layer, or a material's look, changed) is put in again whole, and otherwise only the
    /// records added since the last frame go in.
    /// </summary>
    private void SyncCubeSets(bool looksChanged)
    {
        if (looksChanged) changedCubeSets.AddRange(cubeSets.Keys);
        foreach (var set in changedCubeSets)
        {
            cubeSets.TryGetValue(set, out var state);
            if (!set.IsActiveAndEnabled)
            {
                if (state != null)
                {
                    TakeOut(state);
                    cubeSets.Remove(set);
                }
                continue;
            }
            if (state == null) cubeSets.Add(set, state = new CubeSetState());
            if (!looksChanged && state.Version == set.Version && state.Layer != set.GameObject.Layer && MoveWholeSetToLayer(state, set.GameObject.Layer))
                state.Layer = set.GameObject.Layer;
            if (looksChanged || state.Version != set.Version || state.Layer != set.GameObject.Layer)
            {
                TakeOut(state);
                state.Version = set.Version;
                state.Layer = set.GameObject.Layer;
            }
            PutIn(set, state);
        }
    }

    /// <summary>
    /// A set whose holder only changed layer (a model taken aside to be photographed and put back), when its
    /// batches hold nothing else: the merged meshes move with it to the new layer instead of the whole set
    /// being meshed again. False (nothing moved) when some batch is shared or the new layer has one already.
    /// </summary>
    private bool MoveWholeSetToLayer(CubeSetState state, int layer)
    {
        foreach (var (batch, cells) in state.Cells)
            if (batch.Owners.Count != 0 || batch.SetCells != cells.Count || batches.ContainsKey(batch.Key with { Layer = layer })) return false;
        foreach (var batch in state.Cells.Keys)
        {
            batches.Remove(batch.Key);
            batch.Key = batch.Key with { Layer = layer };
            batches.Add(batch.Key, batch);
        }
        return true;
    }

    private void PutIn(E.StaticCubes set, CubeSetState state)
    {
        var cubes = set.Cubes;
        if (state.Taken >= cubes.Count) return;
        setPalettes.Clear();
        var parent = set.Transform;
        int layer = set.GameObject.Layer;
        ModelBatch? batch = null;
        List<VoxelPos>? cells = null;
        for (int i = state.Taken; i < cubes.Count; i++)
        {
            var cube = cubes[i];
            // A record off the grid has no chunk to go into; records are for cubes at rest on a grid.
            if (!OnGrid(cube.LocalPosition, Quaternion.Identity, Vector3.One, out var cell, out var offset)) continue;
            var key = new BatchKey(parent, layer, offset);
            if (batch == null || batch.Key != key)
            {
                if (!batches.TryGetValue(key, out batch))
                {
                    batch = new ModelBatch(key, new VoxelChunkRenderer(palette, light));
                    batches.Add(key, batch);
                }
                if (!state.Cells.TryGetValue(batch, out cells)) state.Cells.Add(batch, cells = []);
            }
            // The first cube in a cell keeps it.
            if (batch.Chunks.Volume.Contains(cell)) continue;
            var material = cube.Material;
            int pal;
            if (material == null) pal = PaletteOf(null, E.Color.White);
            else if (!setPalettes.TryGetValue(material, out pal)) setPalettes.Add(material, pal = PaletteOf(material, E.Color.White));
            batch.Chunks.Volume.Set(new VoxelCube(cell, pal, VoxelShapes.For(cube.Mesh)));
            batch.SetCells++;
            cells!.Add(cell);
            LandedCount++;
        }
        state.Taken = cubes.Count;
    }

    private void TakeOut(CubeSetState state)
    {
        foreach (var (batch, cells) in state.Cells)
        {
            foreach (var cell in cells)
            {
                batch.Chunks.Volume.Remove(cell);
                batch.SetCells--;
                LandedCount--;
            }
        }
        state.Cells.Clear();
        state.Taken = 0;
    }

    /// <summary>
    /// Drops the batches left without cubes and rebuilds dirty chunks within the frame's budget, the time
    /// checked before each chunk (at least one is rebuilt a frame). The models take turns: a frame starts
    /// with the one the last frame's budget cut short and goes on round the others, so a frame in which
    /// every model has dirty chunks (a new block kind re-tints them all) costs the budget, not one chunk of
    /// every model; a model waits at most until the ones before it in the turn are done.
    /// </summary>
    private void RebuildChunks(double? sceneBudget)
    {
        // An unbudgeted renderer (fixed-step runs, which must look the same every time) stays unbudgeted.
        var budget = double.IsPositiveInfinity(RebuildBudgetMilliseconds) ? RebuildBudgetMilliseconds : Math.Min(RebuildBudgetMilliseconds, sceneBudget ?? double.PositiveInfinity);
        double budgetTicks = budget * System.Diagnostics.Stopwatch.Frequency / 1000.0;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        long deadline = budgetTicks < long.MaxValue - now ? now + (long)budgetTicks : long.MaxValue;
        rebuildOrder.Clear();
        rebuildOrder.AddRange(batches);
        int count = rebuildOrder.Count, start = count == 0 ? 0 : rebuildTurn % count, rebuilt = 0;
        bool cut = false;
        for (int i = 0; i < count; i++)
        {
            var (key, batch) = rebuildOrder[(start + i) % count];
            if (batch.Owners.Count == 0 && batch.SetCells == 0)
            {
                batch.Chunks.Dispose();
                batches.Remove(key);
                meshVersion++;
                continue;
            }
            // Past the deadline this only takes note of what changed (it meshes nothing).
            int chunks = batch.Chunks.Rebuild(deadline, atLeastOne: rebuilt == 0, RebuildStats);
            if (chunks > 0) meshVersion++;
            rebuilt += chunks;
            if (!cut && batch.Chunks.PendingCount > 0)
            {
                // The first model left with dirty chunks goes first next frame (models dropped in between
                // shift the indices, which costs a turn at most).
                cut = true;
                rebuildTurn = start + i;
            }
        }
        rebuildOrder.Clear();
    }

    private readonly List<KeyValuePair<BatchKey, ModelBatch>> rebuildOrder = [];
    private int rebuildTurn;

    /// <summary>True when a material seen by the renderer has another colour, texture, texture version or light flag than last time.</summary>
    private bool MaterialsChanged()
    {
        bool changed = false;
        foreach (var (material, look) in materialLooks)
        {
            var now = MaterialLook.Of(material);
            if (now == look) continue;
            changed = true;
            lookUpdates.Add((material, now));
        }
        foreach (var (material, now) in lookUpdates) materialLooks[material] = now;
        lookUpdates.Clear();
        return changed;
    }

    /// <summary>Draws every enabled camera in depth order. Returns false when the scene has none (the caller clears the screen).</summary>
    /// <param name="screen">False leaves out the cameras that draw to the screen (an opaque interface covers it); those drawing into render textures still draw.</param>
    /// <param name="interfaceStill">True when the interface drawn over the cameras draws what it drew on the last frame: a frame still in its cameras too is then shown whole from the frame kept by <see cref="KeepComposed"/>.</param>
    /// <param name="inPlace">Render textures whose cameras the interface draws straight onto the screen this frame (<see cref="DrawInPlace"/>): they are not drawn into their textures.</param>
    public bool DrawCameras(GameHost host, bool screen = true, bool interfaceStill = false, IReadOnlySet<E.RenderTexture>? inPlace = null)
    {
        found.Refresh(host);
        var cameras = found.Cameras;
        notDrawn.Clear();
        LastFrameReused = false;
        LastFrameComposed = false;
        this.interfaceStill = interfaceStill;
        if (!interfaceStill) composedValid = false;
        if (cameras.Count == 0)
        {
            Forget();
            return false;
        }
        ordered.Clear();
        // Stable by depth: equal depths keep their creation order.
        ordered.AddRange(cameras.OrderBy(c => c.Depth));
        screenCameras.Clear();
        foreach (var camera in ordered)
            if (camera.TargetTexture == null) screenCameras.Add(camera);
        bool keep = screen && screenCameras.Count > 0 && screenCameras.TrueForAll(c => c.ReuseStillImage);
        foreach (var camera in ordered)
        {
            if (camera.TargetTexture is { } target && inPlace != null && inPlace.Contains(target)) notDrawn.Add(target);
            else if (camera.TargetTexture != null || screen && !keep) DrawCamera(camera);
        }
        if (keep) DrawScreenCamerasKept();
        else Forget();
        return true;
    }

    /// <summary>
    /// True when the cameras drawing into <paramref name="target"/> can draw straight onto the screen where
    /// their picture is shown as it is (untinted, unturned, uncut): they clear only depth or to a clear
    /// colour, so their picture composited over the interface is what they draw over it.
    /// </summary>
    public bool CanDrawInPlace(GameHost host, E.RenderTexture target)
    {
        found.Refresh(host);
        bool any = false;
        foreach (var camera in found.Cameras)
        {
            if (!ReferenceEquals(camera.TargetTexture, target)) continue;
            if (camera.Clear is not (E.ClearMode.DepthOnly or E.ClearMode.SolidColor) || camera.Clear == E.ClearMode.SolidColor && camera.BackgroundColor.A > 0f) return false;
            any = true;
        }
        return any;
    }

    /// <summary>
    /// Draws the cameras of <paramref name="target"/> (in depth order) straight onto the screen inside
    /// <paramref name="rect"/>, the screen pixels where their picture would be shown: the same view at the
    /// screen's resolution, without drawing the picture first and without sampling it while the
    /// rasteriser still draws it. The clip in force (scissor) applies.
    /// </summary>
    public void DrawInPlace(E.RenderTexture target, Rectangle rect)
    {
        int sw = GetRenderWidth(), sh = GetRenderHeight();
        int x0 = (int)MathF.Round(rect.X), y0 = (int)MathF.Round(rect.Y);
        int x1 = (int)MathF.Round(rect.X + rect.Width), y1 = (int)MathF.Round(rect.Y + rect.Height);
        if (x1 <= x0 || y1 <= y0) return;
        var size = new Vector2(x1 - x0, y1 - y0);
        foreach (var camera in ordered)
        {
            if (!ReferenceEquals(camera.TargetTexture, target)) continue;
            // Only depth: a clear colour composited over the interface leaves it as it was.
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            // The viewport counts rows from the bottom of the screen.
            Rlgl.Viewport(x0, sh - y1, x1 - x0, y1 - y0);
            Begin3D(camera, size);
            DrawModels(camera);
            DrawLoose(camera);
            DrawSprites(camera);
            End3D();
            Rlgl.Viewport(0, 0, sw, sh);
        }
    }

    /// <summary>
    /// Before a render texture is read back: when its cameras drew straight onto the screen on the last frame,
    /// they draw into it now, so the read gets the picture of the scene as it stands.
    /// </summary>
    public void DrawIntoIfSkipped(E.RenderTexture target)
    {
        if (!notDrawn.Remove(target)) return;
        foreach (var camera in ordered)
            if (ReferenceEquals(camera.TargetTexture, target) && camera.IsActiveAndEnabled) DrawCamera(camera);
    }

    // Render textures whose cameras drew straight onto the screen in the last frame, their pictures not drawn.
    private readonly HashSet<E.RenderTexture> notDrawn = new(ReferenceEqualityComparer.Instance);

    /// <summary>Frames whose screen cameras were shown from the picture kept of an earlier frame.</summary>
    public long ReusedFrames { get; private set; }

    /// <summary>Frames in which the screen's cameras were drawn and their picture kept.</summary>
    public long PicturesKept { get; private set; }

    /// <summary>True when the last <see cref="DrawCameras"/> showed the kept picture instead of drawing the screen's cameras.</summary>
    public bool LastFrameReused { get; private set; }

    /// <summary>
    /// True when the last <see cref="DrawCameras"/> showed the whole kept frame, its interface included: the
    /// caller draws no interface over it.
    /// </summary>
    public bool LastFrameComposed { get; private set; }

    /// <summary>Frames shown whole from the kept frame (also counted in <see cref="ReusedFrames"/>).</summary>
    public long ComposedFrames { get; private set; }

    /// <summary>
    /// Call once the interface is drawn over the cameras: on the first frame shown from the kept picture with
    /// an interface unchanged since the frame before, the screen (3D and interface) is copied into the kept
    /// frame, which the next frames still in both show as one quad instead.
    /// </summary>
    public void KeepComposed()
    {
        if (!LastFrameReused || LastFrameComposed || !interfaceStill || kept == null) return;
        composed = CopyScreen(composed, kept.Width, kept.Height);
        composedValid = true;
    }

    /// <summary>
    /// The screen's cameras, all of which let their picture be kept (<see cref="E.Camera.ReuseStillImage"/>):
    /// what they would draw is listed first (cameras, screen size, light, meshes and their matrices, sprites
    /// and their textures). The same list as the kept picture's shows the picture, one full-screen quad; the
    /// same list as the last frame's (the view stood still for a frame) draws them to the screen and copies
    /// the screen into the picture; any other only draws them, so a moving view pays nothing for the picture.
    /// </summary>
    private void DrawScreenCamerasKept()
    {
        int w = GetRenderWidth(), h = GetRenderHeight();
        frameKeys.Clear();
        // A minimised window has no pixels to keep.
        bool keepable = w > 0 && h > 0 && Describe(w, h, frameKeys);
        if (keepable && keptKeys.Count > 0 && Same(frameKeys, keptKeys))
        {
            LastFrameComposed = composedValid && interfaceStill;
            ShowKept(LastFrameComposed ? composed! : kept!);
            ReusedFrames++;
            if (LastFrameComposed) ComposedFrames++;
            LastFrameReused = true;
            return;
        }
        composedValid = false;
        bool still = keepable && Same(frameKeys, lastKeys);
        (lastKeys, frameKeys) = (frameKeys, lastKeys);
        keptKeys.Clear();
        foreach (var camera in screenCameras) DrawCamera(camera);
        if (!still) return;
        // Kept as drawn on the screen, so the picture is the screen's pixels exactly (a picture drawn into a
        // target of its own would meet another depth format where pictures cross the ground).
        kept = CopyScreen(kept, w, h);
        keptKeys.AddRange(lastKeys);
        PicturesKept++;
    }

    /// <summary>Copies the screen's pixels as drawn so far into <paramref name="into"/>, made anew if it is not of the screen's size.</summary>
    private static RenderTarget CopyScreen(RenderTarget? into, int w, int h)
    {
        if (into == null || into.Width != w || into.Height != h)
        {
            into?.Dispose();
            into = new RenderTarget(w, h);
            SetTextureFilter(into.Texture, TextureFilter.Point);
        }
        Rlgl.DrawRenderBatchActive();
        Copy(0, into.Target.Id, w, h);
        return into;
    }

    /// <summary>
    /// Draws the kept picture over the whole screen, texel for pixel and without blending (its alpha stays
    /// out of the screen's colours). A quad costs the software rasteriser less than a framebuffer copy, which
    /// it makes on the frame thread.
    /// </summary>
    private static void ShowKept(RenderTarget picture)
    {
        Rlgl.DrawRenderBatchActive();
        // Cleared first, the software rasteriser starts the frame from cleared tiles instead of reading the
        // last frame's back into them before the picture covers them.
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableColorBlend();
        DrawTextureRec(picture.Texture, picture.UprightSource, Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;

    /// <summary>Copies the colour pixels of one framebuffer (0: the screen) to another of the same size, as they are.</summary>
    internal static void Copy(uint from, uint to, int w, int h)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    // The binding declares this one without its arguments: the library's own signature (corners of both
    // rectangles, then which buffers), copied pixel for pixel.
    [System.Runtime.InteropServices.DllImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcX1, int srcY1, int dstX, int dstY, int dstX1, int dstY1, int mask);

    /// <summary>Lets go of the kept picture and of what it was drawn from (the lists hold the scene's objects).</summary>
    private void Forget()
    {
        keptKeys.Clear();
        lastKeys.Clear();
        frameKeys.Clear();
        kept?.Dispose();
        kept = null;
        composed?.Dispose();
        composed = null;
        composedValid = false;
    }

    private static bool Same(List<DrawKey> a, List<DrawKey> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!a[i].Equals(b[i])) return false;
        return true;
    }

    /// <summary>
    /// Lists what the screen's cameras would draw this frame, in drawing order; false when something of it can
    /// change without the list showing it (a sprite showing a render texture, which cameras draw into).
    /// </summary>
    private bool Describe(int w, int h, List<DrawKey> keys)
    {
        keys.Add(new DrawKey(light, (uint)w | (long)h << 32, meshVersion, new Vector4(palette.Version, palette.Count, Sky.Length, 0), default));
        foreach (var c in Sky) keys.Add(new DrawKey(null, 0, 0, new Vector4(c.R, c.G, c.B, c.A), default));
        foreach (var camera in screenCameras)
        {
            var win = camera.Window ?? default;
            keys.Add(new DrawKey(camera, (long)camera.CullingMask << 32 | (uint)camera.Clear, Pack(camera.BackgroundColor),
                new Vector4(camera.OrthographicSize, camera.NearClip, camera.FarClip, camera.Window.HasValue ? 1 : 0), camera.Transform.LocalToWorld));
            keys.Add(new DrawKey(null, 0, 0, new Vector4(win.Left, win.Right, win.Bottom, win.Top), default));
            DrawModels(camera, keys);
            DrawLoose(camera, keys);
            if (!DrawSpritesInOrder(camera, keys)) return false;
        }
        return true;
    }

    private static long Pack(E.Color c)
    {
        var r = ToRaylib(c);
        return (long)r.R | (long)r.G << 8 | (long)r.B << 16 | (long)r.A << 24;
    }

    /// <summary>
    /// One thing drawn: the object it is drawn from (a camera, a model's meshes, a mesh, a texture), what
    /// else decides its pixels, and its matrix.
    /// </summary>
    private readonly record struct DrawKey(object? Item, long A, long B, Vector4 V, Matrix4x4 M);

    private readonly List<E.Camera> ordered = [];
    private readonly List<E.Camera> screenCameras = [];
    private List<DrawKey> frameKeys = [], lastKeys = [];
    private readonly List<DrawKey> keptKeys = [];
    private RenderTarget? kept;
    // The whole frame (kept picture and interface) as shown on the frame it was copied from; valid while
    // both have stayed the same since.
    private RenderTarget? composed;
    private bool composedValid, interfaceStill;
    // Grows whenever a merged mesh is rebuilt or dropped: the meshes drawn changed.
    private long meshVersion;

    public void DrawCamera(E.Camera camera)
    {
        RenderTarget? target = camera.TargetTexture is { } rt ? Textures.TargetOf(rt) : null;
        if (target != null) target.Begin();
        var size = target != null ? new Vector2(target.Width, target.Height) : new Vector2(GetRenderWidth(), GetRenderHeight());
        Clear(camera, size);
        Begin3D(camera, size);
        DrawModels(camera);
        DrawLoose(camera);
        DrawSprites(camera);
        End3D();
        if (target != null) target.End();
    }

    public void Dispose()
    {
        Forget();
        foreach (var b in batches.Values) b.Chunks.Dispose();
        batches.Clear();
        cubeMeshes.Dispose();
        foreach (var mesh in triangleMeshes.Values) UnloadMesh(mesh);
        triangleMeshes.Clear();
        unsafe
        {
            MemFree(spriteMaterial.Maps);
        }
        watcher?.Dispose();
        watcher = null;
        watchedHost = null;
        lit.Dispose();
        palette.Dispose();
    }

    /// <summary>Whole-number position, no rotation, unit scale: a cube that sits in the grid.</summary>
    public static bool Aligned(Vector3 pos, Quaternion rot, Vector3 scale) =>
        OnGrid(pos, rot, scale, out _, out var offset) && offset == default;

    /// <summary>Steps of a grid offset per unit: models may sit on any 1/64 of a unit, e.g. half a cube off.</summary>
    public const int OffsetSteps = 64;

    /// <summary>
    /// Unrotated, unit scale, and at a whole-number cell plus an offset that is a multiple of
    /// 1/<see cref="OffsetSteps"/> on each axis: a cube that sits in a grid. Cubes of one model share the
    /// offset (a model centred on its parent is half a cube off on an axis of even extent), so one
    /// merged mesh drawn at the offset holds them all.
    /// </summary>
    public static bool OnGrid(Vector3 pos, Quaternion rot, Vector3 scale, out VoxelPos cell, out GridOffset offset)
    {
        cell = default;
        offset = default;
        if (MathF.Abs(MathF.Abs(rot.W) - 1f) >= 1e-5f
            || MathF.Abs(scale.X - 1f) >= Snap || MathF.Abs(scale.Y - 1f) >= Snap || MathF.Abs(scale.Z - 1f) >= Snap)
            return false;
        if (!Axis(pos.X, out int cx, out int ox) || !Axis(pos.Y, out int cy, out int oy) || !Axis(pos.Z, out int cz, out int oz)) return false;
        cell = new VoxelPos(cx, cy, cz);
        offset = new GridOffset(ox, oy, oz);
        return true;

        static bool Axis(float v, out int whole, out int steps)
        {
            float floor = MathF.Floor(v);
            float scaled = (v - floor) * OffsetSteps;
            float nearest = MathF.Round(scaled);
            steps = (int)nearest % OffsetSteps;
            // A value just below a whole number belongs to the cell above, with no offset.
            whole = (int)floor + (int)nearest / OffsetSteps;
            return MathF.Abs(scaled - nearest) < Snap * OffsetSteps && MathF.Abs(floor) < 1e6f;
        }
    }

    /// <summary>
    /// The view matrix of an engine camera. The engine's cameras look along +z with +x to the right
    /// and +y up (a left-handed view), so this matrix mirrors the world into OpenGL's eye space and
    /// front faces appear clockwise: 3D passes cull front faces in eye space terms (see <see cref="Begin3D"/>).
    /// </summary>
    public static Matrix4x4 ViewMatrix(E.Camera camera)
    {
        var t = camera.Transform;
        Vector3 r = t.Right, u = t.Up, f = t.Forward, p = t.Position;
        return new Matrix4x4(
            r.X, u.X, -f.X, 0,
            r.Y, u.Y, -f.Y, 0,
            r.Z, u.Z, -f.Z, 0,
            -Vector3.Dot(p, r), -Vector3.Dot(p, u), Vector3.Dot(p, f), 1);
    }

    private void Clear(E.Camera camera, Vector2 size)
    {
        switch (camera.Clear)
        {
            case E.ClearMode.DepthOnly:
                // glClear honours the colour mask: with colour writes off only depth is cleared.
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
            case E.ClearMode.Sky:
                ClearBackground(ToRaylib(Sky.Length > 0 ? Sky[^1] : camera.BackgroundColor));
                Span<Color> stops = stackalloc Color[Sky.Length];
                for (int i = 0; i < stops.Length; i++) stops[i] = ToRaylib(Sky[i]);
                Painter.VerticalGradient(new Rectangle(0, 0, size.X, size.Y), stops);
                break;
            default:
                ClearBackground(ToRaylib(camera.BackgroundColor));
                break;
        }
    }

    private void Begin3D(E.Camera camera, Vector2 size)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        float aspect = size.Y > 0 ? size.X / size.Y : 1f;
        float halfH = camera.OrthographicSize, halfW = halfH * aspect;
        var w = camera.Window ?? new E.Camera.ViewWindow(-halfW, halfW, -halfH, halfH);
        Rlgl.MultMatrixf(Raymath.MatrixOrtho(w.Left, w.Right, w.Bottom, w.Top, camera.NearClip, camera.FarClip));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(ViewMatrix(camera)));
        Rlgl.EnableDepthTest();
        // The mirrored view turns outward faces clockwise on screen: cull the other side.
        Rlgl.SetCullFace(0);
    }

    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Draws the merged models the camera sees, or with <paramref name="keys"/> only lists them.</summary>
    private void DrawModels(E.Camera camera, List<DrawKey>? keys = null)
    {
        foreach (var batch in batches.Values)
        {
            if (!camera.DrawsLayer(batch.Key.Layer) || !batch.Key.Parent.IsAlive) continue;
            var offset = batch.Key.Offset.ToVector();
            var world = batch.Key.Parent.LocalToWorld;
            if (offset != Vector3.Zero) world = Matrix4x4.CreateTranslation(offset) * world;
            if (keys != null) keys.Add(new DrawKey(batch, 0, 0, default, world));
            else batch.Chunks.Draw(world, camera.Transform.Forward);
        }
    }

    /// <summary>Draws the renderers drawn one by one that the camera sees, or with <paramref name="keys"/> only lists them.</summary>
    private void DrawLoose(E.Camera camera, List<DrawKey>? keys = null)
    {
        foreach (var r in loose)
        {
            if (!camera.DrawsLayer(r.GameObject.Layer)) continue;
            int pal = ((RendererState)r.BackendData!).Palette;
            bool unlit = r.Material is { Unlit: true };
            if (keys != null)
            {
                keys.Add(new DrawKey(r.Mesh, pal, unlit ? 1 : 0, default, r.Transform.LocalToWorld));
                continue;
            }
            var material = unlit ? palette.UnlitMaterial(pal) : palette.LitMaterial(pal, lit.Shader);
            var world = Matrix4x4.Transpose(r.Transform.LocalToWorld);
            var mesh = VoxelShapes.IsCellShape(r.Mesh) ? cubeMeshes.Of(VoxelShapes.For(r.Mesh)) : TriangleMesh(r.Mesh);
            DrawMesh(mesh, material, world);
        }
    }

    /// <summary>
    /// Sprites are see-through pictures drawn in their sorting order: they test depth against the meshes but
    /// write none, so the clear parts of a picture never hide a picture drawn after it.
    /// </summary>
    private unsafe void DrawSprites(E.Camera camera)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        try
        {
            DrawSpritesInOrder(camera);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>
    /// Draws the sprites the camera sees, or with <paramref name="keys"/> only lists them; false (listing) when
    /// one shows a render texture, whose pixels change without the list showing it.
    /// </summary>
    private unsafe bool DrawSpritesInOrder(E.Camera camera, List<DrawKey>? keys = null)
    {
        foreach (var s in sprites)
        {
            if (!camera.DrawsLayer(s.GameObject.Layer)) continue;
            var t = s.Transform;
            Matrix4x4 world;
            if (s.Billboard)
            {
                var scale = t.LossyScale;
                world = Matrix4x4.CreateScale(s.Size.X * scale.X, s.Size.Y * scale.Y, 1f) * Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            }
            else
            {
                world = Matrix4x4.CreateScale(s.Size.X, s.Size.Y, 1f) * t.LocalToWorld;
            }
            if (keys != null)
            {
                if (s.Sprite is not E.Texture2D picture) return false;
                keys.Add(new DrawKey(picture, picture.Version, Pack(s.Color), default, world));
                continue;
            }
            spriteMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = Textures.Get(s.Sprite!);
            spriteMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(s.Color);
            DrawMesh(TriangleMesh(E.Mesh.Quad), spriteMaterial, Matrix4x4.Transpose(world));
        }
        return true;
    }

    private Mesh TriangleMesh(E.Mesh mesh)
    {
        if (!triangleMeshes.TryGetValue(mesh, out var uploaded))
        {
            uploaded = GpuMesh.Upload(VoxelShapes.Triangles(mesh));
            triangleMeshes.Add(mesh, uploaded);
        }
        return uploaded;
    }

    /// <summary>Puts a resting cube into its model's chunk meshes; false when its cell is held by another cube.</summary>
    private bool TryAttach(E.MeshRenderer r, RendererState state, BatchKey key, VoxelPos cell, int pal, VoxelShape shape)
    {
        if (!batches.TryGetValue(key, out var batch))
        {
            batch = new ModelBatch(key, new VoxelChunkRenderer(palette, light));
            batches.Add(key, batch);
        }
        // Two cubes in one cell: the second is drawn by itself (and tries again each frame). A cell without an
        // owner but in the volume holds a cube of a set.
        if (batch.Owners.TryGetValue(cell, out var other) ? other != r : batch.Chunks.Volume.Contains(cell)) return false;
        batch.Owners[cell] = r;
        LandedCount++;
        batch.Chunks.Volume.Set(new VoxelCube(cell, pal, shape));
        state.Batch = batch;
        state.Cell = cell;
        state.Palette = pal;
        state.Shape = shape;
        state.ShapeMesh = r.Mesh;
        return true;
    }

    private void Detach(E.MeshRenderer r, RendererState state)
    {
        var batch = state.Batch!;
        if (batch.Owners.TryGetValue(state.Cell, out var owner) && owner == r)
        {
            batch.Owners.Remove(state.Cell);
            batch.Chunks.Volume.Remove(state.Cell);
            LandedCount--;
        }
        state.Batch = null;
    }

    private int PaletteOf(E.Material? material, E.Color tint)
    {
        if (material != null) materialLooks[material] = MaterialLook.Of(material);
        var texture = material?.Texture;
        var color = (material?.Color ?? E.Color.From255(200, 200, 205)) * tint;
        var key = new PaletteKey(material, texture, texture?.Version ?? 0, ToRaylib(color));
        if (paletteIndex.TryGetValue(key, out int index)) return index;
        index = texture is { IsReleased: false }
            ? palette.Add(material!.Name, key.Color, texture.Width, texture.Height, texture.Pixels)
            : palette.Add(material?.Name ?? "fallback", key.Color);
        paletteIndex.Add(key, index);
        return index;
    }

    private VoxelLight LightOf()
    {
        var lights = found.Lights;
        if (lights.Count == 0) return DefaultLight;
        var l = lights[0];
        float ambient = (l.Ambient.R + l.Ambient.G + l.Ambient.B) / 3f;
        float brightness = l.Intensity * (l.Color.R + l.Color.G + l.Color.B) / 3f;
        return DefaultLight with
        {
            // A light shines along its forward axis; the shading wants the direction towards it.
            Direction = -l.Transform.Forward,
            Ambient = 0.88f * ambient,
            Diffuse = DefaultLight.Diffuse * brightness,
        };
    }

    public static Color ToRaylib(E.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>
    /// The scene's active sprites, cameras and lights, searched again only when the world's change
    /// count moved (they are few; mesh renderers come from the world's registry as they change).
    /// </summary>
    private sealed class SceneLists
    {
        private GameHost? host;
        private long changeCount = -1;

        public List<E.SpriteRenderer> Sprites { get; private set; } = [];
        public List<E.Camera> Cameras { get; private set; } = [];
        public List<E.Light> Lights { get; private set; } = [];

        public void Refresh(GameHost current)
        {
            var world = current.World;
            if (current == host && world.ChangeCount == changeCount) return;
            host = current;
            changeCount = world.ChangeCount;
            Sprites = world.FindAll<E.SpriteRenderer>();
            Cameras = world.FindAll<E.Camera>();
            Lights = world.FindAll<E.Light>();
        }
    }

    /// <summary>What of a material is baked into meshes or decides how its cubes are drawn.</summary>
    private readonly record struct MaterialLook(E.Color Color, E.Texture2D? Texture, int TextureVersion, bool Unlit)
    {
        public static MaterialLook Of(E.Material m) => new(m.Color, m.Texture, m.Texture?.Version ?? 0, m.Unlit);
    }

    private readonly record struct BatchKey(Transform Parent, int Layer, GridOffset Offset);

    private readonly record struct PaletteKey(E.Material? Material, E.Texture2D? Texture, int TextureVersion, Color Color);

    private sealed class ModelBatch(BatchKey key, VoxelChunkRenderer chunks)
    {
        public BatchKey Key { get; set; } = key;
        public VoxelChunkRenderer Chunks { get; } = chunks;
        public Dictionary<VoxelPos, E.MeshRenderer> Owners { get; } = [];

        /// <summary>Cells held by cubes of sets (<see cref="E.StaticCubes"/>) rather than by renderers.</summary>
        public int SetCells;
    }

    /// <summary>What of a set of resting cubes is in the chunks: its first <see cref="Taken"/> records, at these cells.</summary>
    private sealed class CubeSetState
    {
        public int Taken;
        public int Version;
        public int Layer;
        public Dictionary<ModelBatch, List<VoxelPos>> Cells { get; } = new(ReferenceEqualityComparer.Instance);
    }

    private sealed class RendererState
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
        public Transform? Parent;
        public ModelBatch? Batch;
        // In the list of renderers drawn one by one; Seen: the values above are from the last frame it was looked at.
        public bool Loose, Seen;
        public VoxelPos Cell;
        public int Palette;
        public VoxelShape Shape;

        /// <summary>The mesh whose shape the cube rests with in its batch.</summary>
        public E.Mesh? ShapeMesh;

        // What the palette index was made from: looked up again only when one of these changes.
        private E.Material? material;
        private E.Color tint, color;
        private E.Texture2D? texture;
        private int textureVersion;
        private int cachedPalette = -1;

        public int PaletteFor(E.MeshRenderer r, SceneRenderer owner)
        {
            var m = r.Material;
            var t = m?.Texture;
            var c = m?.Color ?? default;
            if (cachedPalette >= 0 && m == material && r.Tint == tint && c == color && t == texture && (t?.Version ?? 0) == textureVersion)
                return cachedPalette;
            material = m;
            tint = r.Tint;
            color = c;
            texture = t;
            textureVersion = t?.Version ?? 0;
            cachedPalette = owner.PaletteOf(m, r.Tint);
            return cachedPalette;
        }
    }
}

/// <summary>Where a model's grid sits inside a unit, in 1/<see cref="SceneRenderer.OffsetSteps"/> steps per axis.</summary>
public readonly record struct GridOffset(int X, int Y, int Z)
{
    public Vector3 ToVector() => new Vector3(X, Y, Z) / SceneRenderer.OffsetSteps;
}
