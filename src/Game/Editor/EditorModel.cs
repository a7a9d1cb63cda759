using CubeCity.Game.Import;

namespace CubeCity.Game.Editor;

/// <summary>A cell of the editor's grid: x and z across the plate, y up from it.</summary>
public readonly record struct Cell(int X, int Y, int Z)
{
    public static Cell operator +(Cell a, Cell b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
}

/// <summary>
/// The model being edited: which kind of cube fills each cell of a square plate (up to
/// <see cref="MaxPlate"/> across and <see cref="MaxHeight"/> high), with the builder's tools (place, remove,
/// paint, fill a box), mirroring across the plate's middle lines and undo. Every change is one step of the
/// history, except that the changes between <see cref="BeginStroke"/> and <see cref="EndStroke"/> (a drag) are
/// one step together. <see cref="Changed"/> tells the view each cell that changed, as it changes.
/// </summary>
public sealed class EditorModel
{
    public const int DefaultPlate = 16;
    public const int MaxPlate = 64;
    public const int MaxHeight = 64;

    /// <summary>Steps kept for undo; older ones are forgotten.</summary>
    public const int HistorySteps = 500;

    private readonly Dictionary<Cell, CubeKind> cells = [];
    private readonly LinkedList<List<Change>> undo = new();
    private readonly Stack<List<Change>> redo = new();
    private List<Change>? stroke;

    private readonly record struct Change(Cell Cell, CubeKind? Before, CubeKind? After);

    public EditorModel(int plate = DefaultPlate) => Plate = Math.Clamp(plate, 1, MaxPlate);

    /// <summary>The plate's width and depth in cells.</summary>
    public int Plate { get; private set; }

    /// <summary>Placing and removing also acts on the cell mirrored across the plate's middle line along x (left and right).</summary>
    public bool MirrorX { get; set; }

    /// <summary>Placing and removing also acts on the cell mirrored across the plate's middle line along z (front and back).</summary>
    public bool MirrorZ { get; set; }

    public int Count => cells.Count;

    public IReadOnlyDictionary<Cell, CubeKind> Cells => cells;

    /// <summary>Moves with every change, undone or not, so a saver can tell whether there is anything new.</summary>
    public int Revision { get; private set; }

    public bool CanUndo => undo.Count > 0;

    public bool CanRedo => redo.Count > 0;

    /// <summary>A cell that changed: its new kind, or null when it was emptied.</summary>
    public event Action<Cell, CubeKind?>? Changed;

    public bool Inside(Cell c) => c.X >= 0 && c.Z >= 0 && c.Y >= 0 && c.X < Plate && c.Z < Plate && c.Y < MaxHeight;

    public CubeKind? At(Cell c) => cells.TryGetValue(c, out var k) ? k : null;

    /// <summary>The highest filled height plus one (0 for an empty model).</summary>
    public int TopHeight() => cells.Count == 0 ? 0 : cells.Keys.Max(c => c.Y) + 1;

    /// <summary>Makes the plate bigger (never smaller than what stands on it); one undoable step.</summary>
    public bool SetPlate(int size)
    {
        size = Math.Clamp(size, Math.Max(1, MinPlate()), MaxPlate);
        if (size == Plate) return false;
        Plate = size;
        Revision++;
        return true;
    }

    /// <summary>The smallest plate that holds every cube.</summary>
    public int MinPlate() => cells.Count == 0 ? 1 : cells.Keys.Max(c => Math.Max(c.X, c.Z)) + 1;

    /// <summary>Starts a step that gathers every change until <see cref="EndStroke"/> (a drag across faces).</summary>
    public void BeginStroke()
    {
        EndStroke();
        stroke = [];
    }

    public void EndStroke()
    {
        if (stroke == null) return;
        var done = stroke;
        stroke = null;
        Commit(done);
    }

    public bool InStroke => stroke != null;

    /// <summary>Puts <paramref name="kind"/> into an empty cell (and its mirror images). False when nothing changed.</summary>
    public bool Place(Cell c, CubeKind kind) => Apply(Mirrored(c), cell => At(cell) == null ? kind : At(cell));

    /// <summary>Empties a cell (and its mirror images).</summary>
    public bool Remove(Cell c) => Apply(Mirrored(c), _ => null);

    /// <summary>Gives a filled cell (and its filled mirror images) another kind.</summary>
    public bool Paint(Cell c, CubeKind kind) => Apply(Mirrored(c), cell => At(cell) == null ? null : kind);

    /// <summary>Fills every cell of the box between two corners with <paramref name="kind"/> (null empties it); mirrors too.</summary>
    public bool Fill(Cell a, Cell b, CubeKind? kind)
    {
        var targets = new List<Cell>();
        for (var y = Math.Max(0, Math.Min(a.Y, b.Y)); y <= Math.Min(MaxHeight - 1, Math.Max(a.Y, b.Y)); y++)
            for (var z = Math.Max(0, Math.Min(a.Z, b.Z)); z <= Math.Min(Plate - 1, Math.Max(a.Z, b.Z)); z++)
                for (var x = Math.Max(0, Math.Min(a.X, b.X)); x <= Math.Min(Plate - 1, Math.Max(a.X, b.X)); x++)
                    targets.AddRange(Mirrored(new Cell(x, y, z)));
        return Apply(targets.Distinct(), _ => kind);
    }

    /// <summary>Replaces the whole model (a file opened); not a step of the history, which starts empty.</summary>
    public void Load(int plate, IEnumerable<(Cell Cell, CubeKind Kind)> content)
    {
        foreach (var c in cells.Keys.ToList())
        {
            cells.Remove(c);
            Changed?.Invoke(c, null);
        }
        undo.Clear();
        redo.Clear();
        stroke = null;
        Plate = Math.Clamp(plate, 1, MaxPlate);
        foreach (var (cell, kind) in content)
        {
            if (!Inside(cell)) continue;
            cells[cell] = kind;
            Changed?.Invoke(cell, kind);
        }
        Plate = Math.Max(Plate, Math.Min(MaxPlate, MinPlate()));
        Revision++;
    }

    public bool Undo()
    {
        EndStroke();
        if (undo.Last is not { } last) return false;
        undo.RemoveLast();
        for (var i = last.Value.Count - 1; i >= 0; i--) Set(last.Value[i].Cell, last.Value[i].Before);
        redo.Push(last.Value);
        Revision++;
        return true;
    }

    public bool Redo()
    {
        EndStroke();
        if (!redo.TryPop(out var step)) return false;
        foreach (var change in step) Set(change.Cell, change.After);
        undo.AddLast(step);
        Revision++;
        return true;
    }

    /// <summary>A cell and its images across the mirror lines that are on, each once.</summary>
    public IEnumerable<Cell> Mirrored(Cell c)
    {
        var set = new List<Cell>(4) { c };
        if (MirrorX) set.Add(c with { X = Plate - 1 - c.X });
        if (MirrorZ) set.Add(c with { Z = Plate - 1 - c.Z });
        if (MirrorX && MirrorZ) set.Add(new Cell(Plate - 1 - c.X, c.Y, Plate - 1 - c.Z));
        return set.Distinct();
    }

    private bool Apply(IEnumerable<Cell> targets, Func<Cell, CubeKind?> next)
    {
        var changes = new List<Change>();
        foreach (var cell in targets)
        {
            if (!Inside(cell)) continue;
            var before = At(cell);
            var after = next(cell);
            if (before == after) continue;
            changes.Add(new Change(cell, before, after));
            Set(cell, after);
        }
        if (changes.Count == 0) return false;
        if (stroke != null) stroke.AddRange(changes);
        else Commit(changes);
        Revision++;
        return true;
    }

    private void Commit(List<Change> changes)
    {
        if (changes.Count == 0) return;
        undo.AddLast(changes);
        while (undo.Count > HistorySteps) undo.RemoveFirst();
        redo.Clear();
    }

    private void Set(Cell cell, CubeKind? kind)
    {
        if (kind is { } k) cells[cell] = k;
        else cells.Remove(cell);
        Changed?.Invoke(cell, kind);
    }
}
