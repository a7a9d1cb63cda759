using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Raylib.Platform;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Timing;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Scenes;
using Raylib_cs;
using static Raylib_cs.Raylib;
using E = CubeCity.Engine.Rendering;

namespace CubeCity.Bench;

/// <summary>
/// The building view as the game draws it (the building camera, the interface and the present, the model
/// turning, its progress restored) against a bare raylib loop drawing the same merged face-culled mesh to
/// the screen at the same scale, turning at the same rate, in one window: rounds alternate the game's frames
/// (cameras drawn in place where the picture is shown as it is, then drawn into the picture first as before)
/// and the bare loop's, which runs inside the game's frame hook. Models are generated here, a level text of
/// each size served under a shipped level's name.
/// </summary>
internal sealed class ViewRun(string contentDir, int cubes, int width, int height, int rounds, int frames, string? csv)
{
    private const string Stand = "result665";
    private const int Warmup = 60;

    public void Run()
    {
        var level = CubeCity.ContentGen.BigLevel.Make(cubes, "city");
        var text = CubeCity.ContentGen.ContentWriter.LevelJson(level);
        var bareCubes = BenchModel.FromLevel(System.Text.Encoding.UTF8.GetBytes(text));
        var log = new Log();
        var store = new MemoryStore();
        using var archived = new ArchivedContent(contentDir, Stand, text);
        using var resources = new ContentResourceStore(archived.Directory, log);
        BlockManager.ForgetReadLevel();
        using var host = new GameHost(new GameHostOptions { Clock = new RealClock(), Store = store, Resources = resources, Log = log, Seed = 1 });
        host.Store.SetInt(PrivacyPolicyManager.prefPolicyAccepted, 1);
        host.Store.SetFloat(LevelManager.prefLevelProgress + Stand, 1f);
        GameScenes.Start(host, new GameOptions { Level = Stand });

        BareScene? bare = null;
        RaylibWindow view = null!;
        int readyFrames = -1, round = 0;
        bool inPlace = true;
        var ours = new List<double>[] { [], [] };
        var oursParts = new List<FrameTimes>[] { [], [] };
        var bareRounds = new List<double>();
        var current = new List<FrameTimes>();
        int skip = 0;
        view = new RaylibWindow(host, new WindowOptions
        {
            Width = width,
            Height = height,
            ContentDir = contentDir,
            BeforeFrame = h =>
            {
                h.Time.TargetFrameRate = -1;
                if (readyFrames < Warmup) return;
                // A round of ours is over: its figures go to its side, and the next side starts.
                if (current.Count >= frames)
                {
                    int side = inPlace ? 0 : 1;
                    ours[side].Add(current.Average(t => t.Total));
                    oursParts[side].AddRange(current);
                    current.Clear();
                    if (!inPlace)
                    {
                        bare ??= new BareScene(bareCubes);
                        bareRounds.Add(BareRound(bare, bareCubes, h));
                        round++;
                    }
                    inPlace = !inPlace;
                    view.DrawCamerasInPlace = inPlace;
                    // The first frame after a switch (or after the bare round's long pause) is not timed.
                    skip = 2;
                }
            },
            AfterFrame = t =>
            {
                var manager = BlockManager.getOrNull();
                if (readyFrames < 0)
                {
                    if (manager is { loading: false } && view.Scene is { PendingChunkCount: 0 } s && s.LandedCount >= manager.TakenCount) readyFrames = 0;
                    return;
                }
                if (readyFrames < Warmup)
                {
                    readyFrames++;
                    return;
                }
                if (skip > 0)
                {
                    skip--;
                    return;
                }
                current.Add(t);
            },
            CloseWhen = _ =>
            {
                if (round < rounds) return false;
                // Its meshes go while the window's graphics context is still there.
                bare?.Dispose();
                bare = null;
                return true;
            },
        });
        view.Run();
        if (bareRounds.Count == 0)
        {
            Console.WriteLine($"{cubes,7} | the level did not open");
            return;
        }
        double b = Median(bareRounds), o = Median(ours[0]), before = Median(ours[1]);
        string Parts(List<FrameTimes> p) => string.Create(CultureInfo.InvariantCulture,
            $"logic {p.Average(t => t.Logic):F2}, prepare {p.Average(t => t.Prepare):F2}, cameras {p.Average(t => t.Cameras):F2}, interface {p.Average(t => t.Interface):F2}, present {p.Average(t => t.Present):F2}");
        var perRound = string.Join(", ", ours[0].Zip(bareRounds, (x, y) => (x / y).ToString("F2", CultureInfo.InvariantCulture)));
        Console.WriteLine($"{bareCubes.Count,7} | {b,7:F2} | {o,8:F2} | {o / b,5:F2} ({perRound}) | {before,9:F2} | {before / b,5:F2}");
        Console.WriteLine($"        in place: {Parts(oursParts[0])}; into the picture: {Parts(oursParts[1])}");
        if (csv != null) File.AppendAllText(csv, string.Create(CultureInfo.InvariantCulture, $"view,{bareCubes.Count},{b:F3},{o:F3},{before:F3}\n"));
    }

    /// <summary>
    /// Frames of the bare loop: the same mesh, seen along the building camera's direction at its scale (the
    /// picture shows twice the camera's size over the screen's height), turning about its centre at the
    /// holder's rate, drawn with raylib's own camera and shader straight to the screen.
    /// </summary>
    private double BareRound(BareScene bare, List<CubeCity.Engine.Raylib.Rendering.VoxelCube> cubes, GameHost host)
    {
        var camera = host.World.FindAll<E.Camera>().First(c => c.TargetTexture != null);
        var min = cubes.Select(c => new Vector3(c.Position.X, c.Position.Y, c.Position.Z)).Aggregate(Vector3.Min);
        var max = cubes.Select(c => new Vector3(c.Position.X, c.Position.Y, c.Position.Z)).Aggregate(Vector3.Max);
        var center = (min + max) / 2f;
        var raylibCamera = new Camera3D
        {
            Position = center - camera.Transform.Forward * 200f,
            Target = center,
            Up = Vector3.UnitY,
            FovY = 2f * camera.OrthographicSize,
            Projection = CameraProjection.Orthographic,
        };
        var clock = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            // The holder turns once in 40 s.
            float angle = (float)(clock.Elapsed.TotalSeconds * 9.0);
            BeginDrawing();
            ClearBackground(new Color(135, 206, 250, 255));
            BeginMode3D(raylibCamera);
            bare.DrawTurned(center, -angle);
            EndMode3D();
            EndDrawing();
        }
        return clock.Elapsed.TotalMilliseconds / frames;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }
}
