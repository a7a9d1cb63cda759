using System.Globalization;
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Input;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Core.Texts;
using CubeCity.Game.Import;

namespace CubeCity.Game.Editor;

/// <summary>The editor's tools; the digit keys 1 to 5 choose them.</summary>
public enum EditorTool
{
    Place,
    Erase,
    Paint,
    Pick,
    Box,
}

/// <summary>
/// The cube editor: the model on its plate, the orbiting camera, the pointer and the keys, and saving. The
/// model's cubes are scene objects resting under <see cref="holder"/>, one a cell, so the renderer merges them
/// into its chunk meshes and an edit re-meshes only the chunk it touches. The look (panels, palette tiles,
/// captions) is the scene builder's; it listens to <see cref="StateChanged"/> and calls the public operations.
/// <para>Per frame (<see cref="Update"/>): the keys, the right and middle mouse buttons, the ghost under the
/// pointer or the keyboard's cursor, the arrow keys' turn, and the save every <see cref="autosaveSeconds"/>
/// while there are changes. Leaving saves first; so does the scene's end (the game closing).</para>
/// </summary>
public sealed class EditorManager : ComponentWithGet<EditorManager>
{
    public const float autosaveSeconds = 30f;
    public const string prefRecentKinds = "editorRecentKinds";
    public const int recentCount = 8;

    public Camera camera = null!;
    public Transform holder = null!;
    public StaticCubes plate = null!;
    public Transform ghost = null!;
    public MeshRenderer ghostFrame = null!;
    public MeshRenderer ghostCube = null!;
    public Mesh plateTile = null!;
    public Material plateLight = null!;
    public Material plateDark = null!;
    public Material frameBuild = null!;
    public Material frameErase = null!;
    public Material framePick = null!;

    /// <summary>The model being edited.</summary>
    public EditorModel Model { get; } = new();

    /// <summary>Every kind of cube the palette offers, in catalogue order.</summary>
    public IReadOnlyList<CubeKind> Kinds => kinds;

    /// <summary>The kinds used last, most recent first.</summary>
    public IReadOnlyList<CubeKind> Recent => recent;

    public CubeKind? Current { get; private set; }

    public EditorTool Tool { get; private set; } = EditorTool.Place;

    /// <summary>Cubes from this height up are hidden (the layer view); <see cref="EditorModel.MaxHeight"/> shows all.</summary>
    public int HideFrom { get; private set; } = EditorModel.MaxHeight;

    /// <summary>The model's name (its file's name); null until the first save gives it one.</summary>
    public string? ModelName => EditorSession.path is { } p ? Path.GetFileNameWithoutExtension(p) : null;

    public bool HasChanges => Model.Revision != savedRevision;

    /// <summary>The first corner of a box being filled; null while none is set.</summary>
    public Cell? BoxCorner { get; private set; }

    /// <summary>The cell the next action of the pointer or the keyboard's cursor acts on, as the ghost shows it.</summary>
    public Cell? GhostCell { get; private set; }

    /// <summary>The name being typed at the first save; null while the name panel is closed.</summary>
    public string? NamePrompt { get; private set; }

    /// <summary>Why the typed name cannot be taken; empty while it can.</summary>
    public string NameProblem { get; private set; } = "";

    public bool HelpShown { get; private set; }

    /// <summary>Something the view shows changed (tool, kind, counts, panels, names).</summary>
    public event Action? StateChanged;

    private readonly List<CubeKind> kinds = [];
    private readonly List<CubeKind> recent = [];
    private readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);
    private readonly Dictionary<Cell, GameObject> cubes = [];
    private Dictionary<Cell, CubeKind> baseline = [];
    private int savedRevision;
    private float sinceSave;
    private bool leaveAfterNaming;
    private bool left;

    // Camera: turn about the plate's centre, in degrees, and the view's half height.
    private float yaw = 35, pitch = 35, zoom = 14;

    // The pointer's stroke: the plane a drag of new cubes stays on (axis and coordinate), the last cell acted on.
    private int strokeAxis = -1;
    private int strokeLayer;
    private float strokePlane;
    private Cell? strokeLast;
    private readonly Dictionary<int, Vector2> fingers = [];
    private float pinchDistance;

    // The right and middle buttons: where they went down, and whether they have turned the view since.
    private Vector2 buttonFrom;
    private Vector2 lastMouse;
    private bool turning;

    // The keyboard's cursor, used while the keyboard moved it last.
    private Cell cursor;
    private bool cursorActive;

    protected override EditorManager getObject() => this;

    protected override void Awake()
    {
        base.Awake();
        if (!IsAlive) return;
        foreach (var m in MaterialLibrary.GetMaterials()) materials.TryAdd(m.Name, m);
        kinds.AddRange(CatalogueKinds.Load());
        Host.Log.Debug("editor: " + kinds.Count + " kinds of cube, " + materials.Count + " materials");
        LoadRecent();
        Current = recent.Count > 0 ? recent[0] : kinds.Count > 0 ? kinds[0] : null;
        Model.Changed += OnCellChanged;
        Open();
        BuildPlate();
        cursor = new Cell(Model.Plate / 2, 0, Model.Plate / 2);
        zoom = FitZoom();
        fittedAspect = camera.Aspect;
        PlaceCamera();
        Host.Focus.ArrowKeysOwner = this;
    }

    /// <summary>Reads the file to edit, or the draft of a model never named, or starts empty.</summary>
    private void Open()
    {
        var file = EditorSession.path;
        var source = file != null && File.Exists(file) ? file
            : file == null && EditorSession.draftPath.Length > 0 && File.Exists(EditorSession.draftPath) ? EditorSession.draftPath : null;
        if (source == null) return;
        var copy = false;
        try
        {
            var read = EditorFile.Read(source, kinds);
            Model.Load(Math.Max(read.Plate, file == null || !read.Ours ? EditorModel.DefaultPlate : 1), read.Cubes);
            if (read.LeftOut > 0) Notices.Post(new Notice(Tr.Count("editor.left_out", read.LeftOut)));
            if (source != file) Notices.Post(new Notice(Tr.Get("editor.draft_back"), kind: NoticeKind.Success));
            else if (!read.Ours)
            {
                // A model from another voxel editor: the changes go to a copy under a new name, never over the file.
                EditorSession.suggestedName = Path.GetFileNameWithoutExtension(file);
                EditorSession.path = null;
                Notices.Post(new Notice(Tr.Get("editor.copy_of_import"), kind: NoticeKind.Success));
                file = null;
                copy = true;
            }
        }
        catch (Exception e) when (e is VoxFormatException or IOException or UnauthorizedAccessException)
        {
            Host.Log.Warning("cannot open " + source + " in the editor: " + e.Message);
            Notices.Post(new Notice(Tr.Format("editor.cannot_open", ("reason", e.Message))));
            if (file != null)
            {
                // Saving over a file the editor could not read would destroy it: this model starts unnamed.
                EditorSession.path = null;
                file = null;
            }
        }
        baseline = file != null && source == file ? new Dictionary<Cell, CubeKind>(Model.Cells) : [];
        savedRevision = source == file || copy ? Model.Revision : -1;
    }

    // ---------------- the player's operations ----------------

    public void SetTool(EditorTool tool)
    {
        Tool = tool;
        BoxCorner = null;
        Changed();
    }

    public void SelectKind(CubeKind kind)
    {
        Current = kind;
        if (Tool is EditorTool.Erase or EditorTool.Pick) Tool = EditorTool.Place;
        Changed();
    }

    public void ToggleMirrorX()
    {
        Model.MirrorX = !Model.MirrorX;
        Changed();
    }

    public void ToggleMirrorZ()
    {
        Model.MirrorZ = !Model.MirrorZ;
        Changed();
    }

    public void Undo()
    {
        if (Model.Undo()) SoundEffects.PlayButton();
        Changed();
    }

    public void Redo()
    {
        if (Model.Redo()) SoundEffects.PlayButton();
        Changed();
    }

    /// <summary>Hides one more layer from the top (down) or shows one more (up); at the top every layer shows.</summary>
    public void Layer(int step)
    {
        var top = Math.Max(1, Model.TopHeight());
        var now = Math.Min(HideFrom, top);
        var next = now + step;
        HideFrom = next >= top ? EditorModel.MaxHeight : Math.Max(1, next);
        foreach (var (cell, go) in cubes) go.SetActive(cell.Y < HideFrom);
        Changed();
    }

    /// <summary>The layer view's caption: the highest layer shown, or all.</summary>
    public string LayerText => HideFrom >= EditorModel.MaxHeight ? Tr.Get("editor.layers_all") : Tr.Format("editor.layers_up_to", ("top", HideFrom));

    public void ResizePlate(int step)
    {
        if (!Model.SetPlate(Model.Plate + step)) return;
        BuildPlate();
        zoom = FitZoom();
        fittedAspect = camera.Aspect;
        PlaceCamera();
        Changed();
    }

    public void ToggleHelp()
    {
        HelpShown = !HelpShown;
        Changed();
    }

    /// <summary>Ctrl+S: saves now; a model without a name asks for one first.</summary>
    public void SaveNow()
    {
        if (EditorSession.path == null)
        {
            AskName(leave: false);
            return;
        }
        if (Save()) Saved();
    }

    /// <summary>An explicit save says so (the ones every half minute and on leaving do not).</summary>
    private void Saved() => Notices.Post(new Notice(Tr.Format("editor.saved", ("name", ModelName ?? "")), kind: NoticeKind.Success));

    /// <summary>Escape or the back button: saves (asking the name of a new model) and leaves.</summary>
    public void Back()
    {
        if (NamePrompt != null)
        {
            CancelName();
            return;
        }
        if (HelpShown)
        {
            ToggleHelp();
            return;
        }
        if (EditorSession.path == null && Model.Count > 0 && HasChanges)
        {
            AskName(leave: true);
            return;
        }
        if (EditorSession.path != null && HasChanges && !Save()) return;
        if (EditorSession.path == null && Model.Count == 0) DeleteDraft();
        LeaveNow();
    }

    public void AskName(bool leave)
    {
        leaveAfterNaming = leave;
        NamePrompt = EditorSession.FreeName(EditorSession.suggestedName);
        NameProblem = "";
        Changed();
    }

    public void CancelName()
    {
        NamePrompt = null;
        leaveAfterNaming = false;
        Changed();
    }

    /// <summary>Takes the typed name: the model is saved under it into the models folder.</summary>
    public void ConfirmName()
    {
        if (NamePrompt == null) return;
        var name = EditorSession.CleanName(NamePrompt);
        if (name == null)
        {
            NameProblem = Tr.Get("editor.name_empty");
            Changed();
            return;
        }
        var file = Path.Combine(EditorSession.modelsDirectory, name + EditorSession.fileExtension);
        if (File.Exists(file))
        {
            NameProblem = Tr.Format("editor.name_taken", ("name", name));
            Changed();
            return;
        }
        EditorSession.path = file;
        NamePrompt = null;
        if (!Save())
        {
            EditorSession.path = null;
            Changed();
            return;
        }
        DeleteDraft();
        if (leaveAfterNaming) LeaveNow();
        else Saved();
    }

    /// <summary>Types into the name panel: characters, and Backspace taking the last one.</summary>
    public void TypeName(string text, bool backspace)
    {
        if (NamePrompt == null) return;
        var s = NamePrompt;
        if (backspace && s.Length > 0) s = s[..^1];
        foreach (var c in text)
            if (s.Length < EditorSession.maxNameLength && !char.IsControl(c)) s += c;
        if (s == NamePrompt) return;
        NamePrompt = s;
        NameProblem = "";
        Changed();
    }

    // ---------------- the pointer on the view ----------------

    /// <summary>A press on the view (the left button, or a finger).</summary>
    public void PointerDown(int id, Vector2 screen)
    {
        fingers[id] = screen;
        cursorActive = false;
        if (fingers.Count == 2)
        {
            // A second finger turns a touch into a gesture: what the first one began is taken back.
            if (Model.InStroke)
            {
                var changed = strokeLast != null;
                Model.EndStroke();
                if (changed) Model.Undo();
            }
            strokeLast = null;
            pinchDistance = PinchDistance();
            Changed();
            return;
        }
        if (fingers.Count > 2 || NamePrompt != null) return;
        var alt = Host.Input.Keyboard.IsHeld(Key.Alt);
        var pick = PickAt(screen);
        if (alt || Tool == EditorTool.Pick)
        {
            if (pick is { OnCube: true } p && Model.At(p.Cell) is { } kind) UseKind(kind);
            return;
        }
        if (Tool == EditorTool.Box)
        {
            BoxClick(pick);
            return;
        }
        Model.BeginStroke();
        strokeLast = null;
        strokeAxis = -1;
        if (pick is { } hit) Act(hit, first: true);
    }

    public void PointerDrag(int id, Vector2 screen)
    {
        if (!fingers.TryGetValue(id, out var before)) return;
        fingers[id] = screen;
        if (fingers.Count >= 2)
        {
            Turn((screen - before) / 2);
            var d = PinchDistance();
            if (pinchDistance > 1 && d > 1) Zoom(pinchDistance / d);
            pinchDistance = d;
            return;
        }
        if (!Model.InStroke) return;
        if (Tool == EditorTool.Place && strokeAxis >= 0)
        {
            // A quick drag may cross several cells between two moves: every one of them gets its cube.
            if (OnStrokePlane(screen) is not { } cell || cell == strokeLast) return;
            foreach (var c in Between(strokeLast ?? cell, cell))
                if (Model.Inside(c) && c.Y < HideFrom) Place(c);
            return;
        }
        // The same for removing and painting: the faces under the whole way the pointer went.
        var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(before, screen) / 4));
        for (var i = 1; i <= steps; i++)
            if (PickAt(Vector2.Lerp(before, screen, i / (float)steps)) is { } hit) Act(hit, first: false);
    }

    /// <summary>The cells on the straight way from one cell (left out) to another (included), one step at a time.</summary>
    private static IEnumerable<Cell> Between(Cell from, Cell to)
    {
        var n = Math.Max(Math.Abs(to.X - from.X), Math.Max(Math.Abs(to.Y - from.Y), Math.Abs(to.Z - from.Z)));
        if (n == 0)
        {
            yield return to;
            yield break;
        }
        for (var i = 1; i <= n; i++)
        {
            var t = i / (double)n;
            yield return new Cell((int)Math.Round(from.X + (to.X - from.X) * t), (int)Math.Round(from.Y + (to.Y - from.Y) * t),
                (int)Math.Round(from.Z + (to.Z - from.Z) * t));
        }
    }

    public void PointerUp(int id)
    {
        fingers.Remove(id);
        if (fingers.Count == 0) EndStroke();
    }

    /// <summary>The wheel (or a pinch): a positive step zooms in.</summary>
    public void Wheel(float step) => Zoom(MathF.Pow(0.88f, step));

    private void EndStroke()
    {
        Model.EndStroke();
        strokeLast = null;
        strokeAxis = -1;
        Changed();
    }

    private void Act(Pick hit, bool first)
    {
        switch (Tool)
        {
            case EditorTool.Place:
                var target = hit.Target;
                if (!Model.Inside(target) || target.Y >= HideFrom) return;
                if (first)
                {
                    // A drag of new cubes stays on the face's plane: one cube per face crossed, never a tower toward the eye.
                    strokeAxis = hit.Normal.X != 0 ? 0 : hit.Normal.Y != 0 ? 1 : 2;
                    strokeLayer = strokeAxis == 0 ? target.X : strokeAxis == 1 ? target.Y : target.Z;
                    // The plane of the face clicked: the new cubes' side that touches it.
                    var sign = hit.Normal.X + hit.Normal.Y + hit.Normal.Z;
                    strokePlane = strokeLayer + (sign > 0 ? 0 : 1);
                }
                Place(target);
                break;
            case EditorTool.Erase when hit.OnCube && hit.Cell != strokeLast:
                strokeLast = hit.Cell;
                if (Model.Remove(hit.Cell)) SoundEffects.PlayButton();
                break;
            case EditorTool.Paint when hit.OnCube && hit.Cell != strokeLast && Current is { } kind:
                strokeLast = hit.Cell;
                if (Model.Paint(hit.Cell, kind)) UseKind(kind, select: false);
                break;
        }
    }

    private void Place(Cell cell)
    {
        strokeLast = cell;
        if (Current is not { } kind) return;
        if (Model.Place(cell, kind))
        {
            UseKind(kind, select: false);
            SoundEffects.PlayButton();
        }
    }

    private void BoxClick(Pick? pick)
    {
        if (pick is not { } hit) return;
        var cell = Current != null ? hit.Target : hit.Cell;
        if (!Model.Inside(cell)) return;
        if (BoxCorner is not { } first)
        {
            BoxCorner = cell;
            Changed();
            return;
        }
        BoxCorner = null;
        if (Current is { } kind && Model.Fill(first, cell, kind)) UseKind(kind, select: false);
        Changed();
    }

    /// <summary>The cell of the stroke's plane under a screen point.</summary>
    private Cell? OnStrokePlane(Vector2 screen)
    {
        var (origin, dir) = Ray(screen);
        var axisDir = dir[strokeAxis];
        if (MathF.Abs(axisDir) < 1e-5f) return null;
        var t = (strokePlane - origin[strokeAxis]) / axisDir;
        var p = origin + dir * t;
        var cell = new Cell((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
        return strokeAxis switch
        {
            0 => cell with { X = strokeLayer },
            1 => cell with { Y = strokeLayer },
            _ => cell with { Z = strokeLayer },
        };
    }

    /// <summary>What lies under a screen point, in the grid's cells.</summary>
    public Pick? PickAt(Vector2 screen)
    {
        var (origin, dir) = Ray(screen);
        return EditorPicking.Cast(origin, dir, Model, HideFrom);
    }

    private (Vector3 Origin, Vector3 Direction) Ray(Vector2 screen) =>
        (camera.ScreenToWorldPoint(new Vector3(screen, 0)), camera.Transform.Forward);

    private float PinchDistance()
    {
        if (fingers.Count < 2) return 0;
        var two = fingers.Values.Take(2).ToArray();
        return Vector2.Distance(two[0], two[1]);
    }

    // ---------------- every frame ----------------

    protected override void Update()
    {
        var keys = Host.Input.Keyboard;
        if (NamePrompt != null) NameKeys(keys);
        else Shortcuts(keys);
        MouseButtons(keys);
        TurnWithKeys(keys);
        if (NamePrompt == null) Pad();
        FollowWindow();
        UpdateGhost();
        LogView();
        sinceSave += Host.Time.DeltaTime;
        if (sinceSave >= autosaveSeconds)
        {
            sinceSave = 0;
            if (HasChanges && !Model.InStroke) AutoSave();
        }
    }

    private void NameKeys(Keyboard keys)
    {
        // What was typed in this frame comes before an Enter of the same frame.
        TypeName(keys.TypedText, keys.WasPressed(Key.Backspace));
        if (keys.WasPressed(Key.Enter))
        {
            keys.Use(Key.Enter);
            ConfirmName();
            return;
        }
        if (keys.WasPressed(Key.Escape))
        {
            keys.Use(Key.Escape);
            CancelName();
        }
    }

    private void Shortcuts(Keyboard keys)
    {
        var ctrl = keys.IsHeld(Key.Control);
        var shift = keys.IsHeld(Key.Shift);
        bool Press(Key key)
        {
            if (!keys.WasPressed(key)) return false;
            keys.Use(key);
            return true;
        }
        if (Press(Key.Escape))
        {
            Back();
            return;
        }
        if (ctrl)
        {
            if (Press(Key.Z))
            {
                if (shift) Redo();
                else Undo();
            }
            if (Press(Key.Y)) Redo();
            if (Press(Key.S)) SaveNow();
            return;
        }
        if (Press(Key.Digit1)) SetTool(EditorTool.Place);
        if (Press(Key.Digit2)) SetTool(EditorTool.Erase);
        if (Press(Key.Digit3)) SetTool(EditorTool.Paint);
        if (Press(Key.Digit4)) SetTool(EditorTool.Pick);
        if (Press(Key.Digit5)) SetTool(EditorTool.Box);
        if (Press(Key.X)) ToggleMirrorX();
        if (Press(Key.Z)) ToggleMirrorZ();
        if (Press(Key.PageUp)) Layer(1);
        if (Press(Key.PageDown)) Layer(-1);
        if (Press(Key.H) || Press(Key.F1)) ToggleHelp();
        if (Press(Key.C)) StepKind(-1);
        if (Press(Key.V)) StepKind(1);
        if (shift && Press(Key.Plus)) ResizePlate(1);
        else if (shift && Press(Key.Minus)) ResizePlate(-1);
        else if (Press(Key.Plus)) Wheel(1);
        else if (Press(Key.Minus)) Wheel(-1);
        CursorKeys(keys, Press);
    }

    /// <summary>W A S D move the keyboard's cursor across the plate (as the view faces), Q and E down and up; Space or Enter acts there, Delete removes.</summary>
    private void CursorKeys(Keyboard keys, Func<Key, bool> press)
    {
        _ = keys;
        var forward = camera.Transform.Forward;
        var flat = new Vector2(forward.X, forward.Z);
        (int X, int Z) ahead = MathF.Abs(flat.X) > MathF.Abs(flat.Y) ? (Math.Sign(flat.X), 0) : (0, Math.Sign(flat.Y));
        (int X, int Z) right = (ahead.Z, -ahead.X);
        var move = new Cell(0, 0, 0);
        if (press(Key.W)) move += new Cell(ahead.X, 0, ahead.Z);
        if (press(Key.S)) move += new Cell(-ahead.X, 0, -ahead.Z);
        if (press(Key.D)) move += new Cell(right.X, 0, right.Z);
        if (press(Key.A)) move += new Cell(-right.X, 0, -right.Z);
        if (press(Key.E)) move += new Cell(0, 1, 0);
        if (press(Key.Q)) move += new Cell(0, -1, 0);
        if (move != new Cell(0, 0, 0))
        {
            if (cursorActive)
            {
                var next = cursor + move;
                if (Model.Inside(next)) cursor = next;
            }
            cursorActive = true;
        }
        if (!cursorActive) return;
        if (press(Key.Space) || press(Key.Enter)) CursorAct();
        if (press(Key.Delete) || press(Key.Backspace))
        {
            Model.Remove(cursor);
            Changed();
        }
    }

    private void CursorAct()
    {
        switch (Tool)
        {
            case EditorTool.Place when Current is { } kind:
                if (Model.Place(cursor, kind)) UseKind(kind, select: false);
                break;
            case EditorTool.Erase:
                Model.Remove(cursor);
                break;
            case EditorTool.Paint when Current is { } kind:
                if (Model.Paint(cursor, kind)) UseKind(kind, select: false);
                break;
            case EditorTool.Pick:
                if (Model.At(cursor) is { } found) UseKind(found);
                break;
            case EditorTool.Box:
                if (BoxCorner is not { } first) BoxCorner = cursor;
                else
                {
                    BoxCorner = null;
                    if (Current is { } k && Model.Fill(first, cursor, k)) UseKind(k, select: false);
                }
                break;
        }
        Changed();
    }

    // The pad's left stick and triggers move the cursor a cell at a time, repeating while held.
    private double padRepeatAt;
    private bool padTriggerDown;

    /// <summary>
    /// The gamepad, beside the keys it plays (A is Space, acting at the cursor; B is Escape; the d-pad is the
    /// arrows, turning the view): the left stick moves the cursor across the plate and the triggers down and up,
    /// the right stick turns (across) and zooms (up and down), X removes at the cursor, Y undoes, and the
    /// shoulders step through the kinds.
    /// </summary>
    private void Pad()
    {
        var pad = Host.Input.Gamepad;
        if (!pad.Connected) return;
        var now = Host.Time.Now;
        var stick = pad.LeftStick;
        var height = pad.RightTrigger > 0.5f ? 1 : pad.LeftTrigger > 0.5f ? -1 : 0;
        if (stick.Length() > 0.5f || height != 0)
        {
            if (!padTriggerDown || now >= padRepeatAt)
            {
                var forward = camera.Transform.Forward;
                var flat = new Vector2(forward.X, forward.Z);
                (int X, int Z) ahead = MathF.Abs(flat.X) > MathF.Abs(flat.Y) ? (Math.Sign(flat.X), 0) : (0, Math.Sign(flat.Y));
                (int X, int Z) right = (ahead.Z, -ahead.X);
                var across = MathF.Abs(stick.X) > 0.5f ? Math.Sign(stick.X) : 0;
                var along = MathF.Abs(stick.Y) > 0.5f ? -Math.Sign(stick.Y) : 0;
                var move = new Cell(ahead.X * along + right.X * across, height, ahead.Z * along + right.Z * across);
                if (cursorActive && Model.Inside(cursor + move)) cursor += move;
                cursorActive = true;
                padRepeatAt = now + (padTriggerDown ? 0.12 : 0.35);
                padTriggerDown = true;
            }
        }
        else padTriggerDown = false;
        var look = pad.RightStick;
        if (MathF.Abs(look.X) > 0) TurnDegrees(look.X * 120f * Host.Time.DeltaTime, 0);
        if (MathF.Abs(look.Y) > 0) Zoom(MathF.Pow(1.8f, look.Y * Host.Time.DeltaTime));
        if (pad.WasPressed(GamepadButtons.X) && cursorActive && Model.Remove(cursor)) Changed();
        if (pad.WasPressed(GamepadButtons.Y)) Undo();
        if (pad.WasPressed(GamepadButtons.LeftShoulder)) StepKind(-1);
        if (pad.WasPressed(GamepadButtons.RightShoulder)) StepKind(1);
    }

    /// <summary>The right button: a click removes the cube under it, a drag turns the view; the middle button turns the view.</summary>
    private void MouseButtons(Keyboard keys)
    {
        var mouse = Host.Input.MousePosition;
        var right = keys.IsHeld(Key.MouseRight) || keys.WasReleased(Key.MouseRight);
        var middle = keys.IsHeld(Key.MouseMiddle);
        if (keys.WasPressed(Key.MouseRight) || keys.WasPressed(Key.MouseMiddle))
        {
            buttonFrom = mouse;
            lastMouse = mouse;
            turning = keys.WasPressed(Key.MouseMiddle);
        }
        if (right || middle)
        {
            if (!turning && Vector2.Distance(mouse, buttonFrom) > Host.Input.DragThreshold) turning = true;
            if (turning) Turn(mouse - lastMouse);
            lastMouse = mouse;
        }
        if (keys.WasReleased(Key.MouseRight) && !turning && NamePrompt == null && OverView(buttonFrom))
        {
            if (PickAt(buttonFrom) is { OnCube: true } hit && Model.Remove(hit.Cell))
            {
                SoundEffects.PlayButton();
                Changed();
            }
        }
        if (keys.WasReleased(Key.MouseRight) || keys.WasReleased(Key.MouseMiddle)) turning = false;
    }

    /// <summary>True when nothing of the interface lies over the view at a screen point.</summary>
    public Func<Vector2, bool> OverView = _ => true;

    private void TurnWithKeys(Keyboard keys)
    {
        var dt = Host.Time.DeltaTime;
        var step = 90f * dt;
        var turn = Vector2.Zero;
        if (keys.IsHeld(Key.Left)) turn.X -= step;
        if (keys.IsHeld(Key.Right)) turn.X += step;
        if (keys.IsHeld(Key.Up)) turn.Y += step;
        if (keys.IsHeld(Key.Down)) turn.Y -= step;
        if (turn != Vector2.Zero) TurnDegrees(turn.X, turn.Y);
    }

    /// <summary>Turns the view by a drag of so many pixels.</summary>
    public void Turn(Vector2 pixels) => TurnDegrees(pixels.X * 0.35f, pixels.Y * 0.35f);

    private void TurnDegrees(float yawBy, float pitchBy)
    {
        yaw = (yaw + yawBy) % 360;
        pitch = Math.Clamp(pitch + pitchBy, 8, 88);
        PlaceCamera();
    }

    // The window's shape the view was last fitted to; null once the player zoomed (the view is theirs then).
    private float? fittedAspect;

    /// <summary>Fits the view to the plate again when the window changed shape, until the player zooms.</summary>
    private void FollowWindow()
    {
        if (fittedAspect is not { } aspect || MathF.Abs(aspect - camera.Aspect) < 1e-3f) return;
        zoom = FitZoom();
        fittedAspect = camera.Aspect;
        PlaceCamera();
    }

    private void Zoom(float factor)
    {
        fittedAspect = null;
        zoom = Math.Clamp(zoom * factor, 3, EditorModel.MaxPlate * 1.6f);
        PlaceCamera();
    }

    /// <summary>The view's half height that shows the whole plate between the panels, whatever the window's shape.</summary>
    public float FitZoom()
    {
        var aspect = Math.Max(0.3f, camera.Aspect);
        var halfDiagonal = Model.Plate * 0.71f;
        return Math.Clamp(MathF.Max(halfDiagonal / aspect / 0.78f, halfDiagonal * 0.85f + 1), 3, EditorModel.MaxPlate * 1.6f);
    }

    private void PlaceCamera()
    {
        var centre = new Vector3(Model.Plate / 2f, Math.Min(Model.TopHeight(), 16) * 0.35f, Model.Plate / 2f);
        var (sy, cy) = MathF.SinCos(yaw * MathF.PI / 180);
        var (sp, cp) = MathF.SinCos(pitch * MathF.PI / 180);
        var back = new Vector3(-sy * cp, sp, -cy * cp);
        camera.Transform.Position = centre + back * 400;
        camera.Transform.LookAt(centre, Vector3.UnitY);
        // The free view lies between the top bar and the palette, a little above the screen's middle.
        camera.Transform.Position -= camera.Transform.Up * (zoom * 0.12f);
        camera.OrthographicSize = zoom;
    }

    private void UpdateGhost()
    {
        Cell? cell = null;
        var frame = frameBuild;
        var showCube = false;
        if (NamePrompt == null && !turning && fingers.Count < 2)
        {
            if (cursorActive)
            {
                cell = cursor;
                showCube = Tool is EditorTool.Place or EditorTool.Box && Model.At(cursor) == null;
            }
            else if (Host.Input.HoverPosition is { } hover && OverView(hover) && PickAt(hover) is { } hit)
            {
                var alt = Host.Input.Keyboard.IsHeld(Key.Alt);
                if (alt || Tool is EditorTool.Pick or EditorTool.Erase or EditorTool.Paint)
                {
                    if (hit.OnCube) cell = hit.Cell;
                }
                else if (Model.Inside(hit.Target) && hit.Target.Y < HideFrom)
                {
                    cell = hit.Target;
                    showCube = true;
                }
            }
            frame = Host.Input.Keyboard.IsHeld(Key.Alt) || Tool == EditorTool.Pick ? framePick : Tool == EditorTool.Erase ? frameErase : frameBuild;
        }
        GhostCell = cell;
        ghost.GameObject.SetActive(cell != null);
        if (cell is not { } c) return;
        var low = new Vector3(c.X, c.Y, c.Z);
        var high = low + Vector3.One;
        if (Tool == EditorTool.Box && BoxCorner is { } corner)
        {
            low = Vector3.Min(low, new Vector3(corner.X, corner.Y, corner.Z));
            high = Vector3.Max(high, new Vector3(corner.X + 1, corner.Y + 1, corner.Z + 1));
        }
        ghost.Position = (low + high) / 2;
        ghostFrame.Transform.LocalScale = (high - low) * 1.04f;
        ghostFrame.Material = frame;
        ghostCube.GameObject.SetActive(showCube && Current != null);
        if (showCube && Current is { } kind && materials.TryGetValue(kind.Name, out var material)) ghostCube.Material = material;
        var pulse = 0.62f + 0.06f * MathF.Sin((float)Host.Time.Now * 6);
        ghostCube.Transform.LocalScale = new Vector3(pulse);
    }

    private string loggedView = "";

    /// <summary>
    /// With --verbose, where the grid lies on the screen whenever the view changes: the screen point of the plate's
    /// corner (0, 0, 0) and the screen steps of one cell along x, y and z (the view is orthographic, so every
    /// point follows from these four).
    /// </summary>
    private void LogView()
    {
        var o = camera.WorldToScreenPoint(Vector3.Zero);
        var x = camera.WorldToScreenPoint(Vector3.UnitX) - o;
        var y = camera.WorldToScreenPoint(Vector3.UnitY) - o;
        var z = camera.WorldToScreenPoint(Vector3.UnitZ) - o;
        string P(Vector2 v) => v.X.ToString("0.###", CultureInfo.InvariantCulture) + " " + v.Y.ToString("0.###", CultureInfo.InvariantCulture);
        var line = "editor view: " + P(o) + " x " + P(x) + " y " + P(y) + " z " + P(z);
        if (line == loggedView) return;
        loggedView = line;
        Host.Log.Debug(line);
    }

    // ---------------- the model's cubes and the plate ----------------

    private void OnCellChanged(Cell cell, CubeKind? kind)
    {
        if (cubes.Remove(cell, out var old)) Objects.Destroy(old);
        if (kind is not { } k) return;
        var go = new GameObject("Cube");
        go.Transform.SetParent(holder, false);
        go.Transform.LocalPosition = new Vector3(cell.X, cell.Y, cell.Z);
        go.AddComponent(new MeshRenderer { Mesh = Mesh.Cube, Material = materials.GetValueOrDefault(k.Name) });
        if (cell.Y >= HideFrom) go.SetActive(false);
        cubes[cell] = go;
    }

    /// <summary>The plate's tiles, a checker of two greys a cell each, laid again when its size changes.</summary>
    private void BuildPlate()
    {
        plate.Clear();
        plate.Reserve(Model.Plate * Model.Plate);
        for (var z = 0; z < Model.Plate; z++)
            for (var x = 0; x < Model.Plate; x++)
                plate.AddQuietly(new Vector3(x, 0, z), plateTile, (x + z) % 2 == 0 ? plateLight : plateDark);
        plate.NoteAdded();
    }

    // ---------------- kinds ----------------

    private void UseKind(CubeKind kind, bool select = true)
    {
        if (select) Current = kind;
        if (recent.Count > 0 && recent[0] == kind)
        {
            if (select) Changed();
            return;
        }
        recent.Remove(kind);
        recent.Insert(0, kind);
        if (recent.Count > recentCount) recent.RemoveAt(recent.Count - 1);
        Host.Store.SetString(prefRecentKinds, string.Join(",", recent.Select(k => k.Name)));
        Changed();
    }

    private void LoadRecent()
    {
        foreach (var name in Host.Store.GetString(prefRecentKinds, "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (kinds.FirstOrDefault(k => k.Name == name) is { Name: not null } kind && !recent.Contains(kind) && recent.Count < recentCount)
                recent.Add(kind);
    }

    /// <summary>Chooses the kind before or after the current one in the palette's order (the keyboard's way through it).</summary>
    public void StepKind(int step)
    {
        var order = PaletteOrder();
        if (order.Count == 0) return;
        var at = Current is { } c ? order.IndexOf(c) : -1;
        Current = order[((at + step) % order.Count + order.Count) % order.Count];
        Changed();
    }

    /// <summary>The palette's order: the recently used kinds first, then the others as the catalogue lists them.</summary>
    public List<CubeKind> PaletteOrder() => [.. recent, .. kinds.Where(k => !recent.Contains(k))];

    // ---------------- saving ----------------

    private bool Save()
    {
        var file = EditorSession.path;
        if (file == null) return false;
        try
        {
            EditorFile.Save(Model, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Host.Log.Warning("cannot save " + file + ": " + e.Message);
            Notices.Post(new Notice(Tr.Format("editor.not_saved", ("reason", e.Message))));
            return false;
        }
        savedRevision = Model.Revision;
        sinceSave = 0;
        var cubesChanged = !SameCells(baseline, Model.Cells);
        baseline = new Dictionary<Cell, CubeKind>(Model.Cells);
        Host.Log.Info("saved model " + file + " (" + N(Model.Count) + " cubes)");
        EditorSession.RaiseSaved(file, cubesChanged);
        Changed();
        return true;
    }

    /// <summary>The save every half minute: to the file, or for a model without a name yet, to the draft.</summary>
    private void AutoSave()
    {
        if (EditorSession.path != null)
        {
            Save();
            return;
        }
        if (EditorSession.draftPath.Length == 0) return;
        try
        {
            EditorFile.Save(Model, EditorSession.draftPath);
            savedRevision = Model.Revision;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Host.Log.Warning("cannot keep the unsaved model in " + EditorSession.draftPath + ": " + e.Message);
        }
    }

    private static void DeleteDraft()
    {
        try
        {
            if (EditorSession.draftPath.Length > 0 && File.Exists(EditorSession.draftPath)) File.Delete(EditorSession.draftPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameHost.Current.Log.Warning("cannot remove the unsaved model's copy: " + e.Message);
        }
    }

    private static bool SameCells(Dictionary<Cell, CubeKind> a, IReadOnlyDictionary<Cell, CubeKind> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (cell, kind) in a)
            if (!b.TryGetValue(cell, out var other) || other.Name != kind.Name) return false;
        return true;
    }

    private void LeaveNow()
    {
        if (left) return;
        left = true;
        EditorSession.Leave?.Invoke();
    }

    /// <summary>The scene ends (the game closes, or the player left): nothing the player made is dropped.</summary>
    protected override void OnDestroy()
    {
        if (!HasChanges || Model.InStroke && Model.Count == 0) return;
        Model.EndStroke();
        if (EditorSession.path != null) Save();
        else if (Model.Count > 0) AutoSave();
    }

    private void Changed() => StateChanged?.Invoke();

    private static string N(int n) => n.ToString("N0", CultureInfo.InvariantCulture);
}
