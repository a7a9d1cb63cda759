/*
 * Exercises the editor's model without a scene or host: cell changes with mirrors, undo and redo,
 * change events, the plate's size, picking by ray, and the cleaning of typed names. Tests build a
 * fresh EditorModel, change it through its own methods and compare either the Cells text or the
 * count. Order matters within a test, since undo and redo walk back and forth through the earlier
 * calls.
 */
using CubeCity.Game.Editor;
using CubeCity.Game.Import;

namespace CubeCity.Game.Tests.Editor;

public sealed class EditorModelTests
{
    /// <summary>
    /// The names start with different letters on purpose, because Cells prints only the first
    /// letter of a kind.
    /// </summary>
    private static readonly CubeKind Red = new("red_clay", 1, 0, 224, 71, 64);
    private static readonly CubeKind Oak = new("oak_planks", 2, 0, 196, 150, 92, Textured: true);
    private static readonly CubeKind Glass = new("glass", 3, 0, 171, 222, 245, Textured: true);

    /// <summary>
    /// Sorted by height, then z, then x, so the text does not depend on the order in which cubes
    /// were placed or stored.
    /// </summary>
    private static string Cells(EditorModel m) =>
        string.Join(" ", m.Cells.OrderBy(c => c.Key.Y).ThenBy(c => c.Key.Z).ThenBy(c => c.Key.X).Select(c => $"{c.Key.X},{c.Key.Y},{c.Key.Z}:{c.Value.Name[0]}"));

    [Fact]
    public void Place_remove_paint_mirror_fill_undo_and_redo_give_the_cells_expected()
    {
        // On a plate of 8 a mirror sends a coordinate c to 7 - c, which is why 2 pairs with 5
        // below.
        var m = new EditorModel(8);
        Assert.True(m.Place(new Cell(1, 0, 1), Red));
        Assert.False(m.Place(new Cell(1, 0, 1), Oak)); // a filled cell keeps its cube
        m.MirrorX = true;
        m.Place(new Cell(2, 0, 5), Oak); // and its image at x = 5
        Assert.Equal("1,0,1:r 2,0,5:o 5,0,5:o", Cells(m));
        m.MirrorX = false;
        m.MirrorZ = true;
        Assert.True(m.Paint(new Cell(2, 0, 5), Glass)); // its image at z = 2 is empty: painting leaves it empty
        Assert.Equal("1,0,1:r 2,0,5:g 5,0,5:o", Cells(m));
        m.MirrorZ = false;
        Assert.True(m.Remove(new Cell(1, 0, 1)));
        // Both corners are included: x 0 to 1, y 1 to 2, z 0 to 1 make 2 * 2 * 2 = 8 cubes, added
        // to the two left on the floor.
        Assert.True(m.Fill(new Cell(0, 1, 0), new Cell(1, 2, 1), Red));
        Assert.Equal(2 + 8, m.Count);
        Assert.False(m.Fill(new Cell(9, 0, 9), new Cell(12, 0, 12), Red)); // off the plate: nothing

        // The refused fill before this left no step behind, otherwise the first undo would not
        // take back the real one.
        Assert.True(m.Undo()); // the fill
        Assert.Equal("2,0,5:g 5,0,5:o", Cells(m));
        Assert.True(m.Undo()); // the removal
        Assert.True(m.Undo()); // the paint
        Assert.Equal("1,0,1:r 2,0,5:o 5,0,5:o", Cells(m));
        // The redos replay the paint, the removal and the fill in that order; the fourth finds
        // nothing left.
        Assert.True(m.Redo());
        Assert.True(m.Redo());
        Assert.True(m.Redo());
        Assert.False(m.Redo());
        Assert.Equal(10, m.Count);
        Assert.StartsWith("2,0,5:g 5,0,5:o 0,1,0:r", Cells(m));
        m.Undo();
        m.Place(new Cell(7, 0, 7), Red); // a new change drops what could be redone
        Assert.False(m.CanRedo);
    }

    [Fact]
    public void A_drag_is_one_step_and_at_least_two_hundred_steps_can_be_undone()
    {
        var m = new EditorModel(64);
        m.BeginStroke();
        for (var x = 0; x < 10; x++) m.Place(new Cell(x, 0, 0), Red);
        m.EndStroke();
        // The 250 cells are all different, with y from 1 to 4, so each placement succeeds and
        // makes its own step, clear of the stroke's row at y = 0.
        for (var i = 0; i < 250; i++) m.Place(new Cell(i % 64, 1 + i / 64, 3), Oak);
        for (var i = 0; i < 250; i++) Assert.True(m.Undo(), "undo " + i);
        Assert.Equal(10, m.Count);
        Assert.True(m.Undo()); // the whole drag at once
        Assert.Equal(0, m.Count);
        Assert.True(m.Redo());
        Assert.Equal(10, m.Count);
    }

    [Fact]
    public void Changes_are_told_cell_by_cell_and_the_plate_never_shrinks_under_cubes()
    {
        var m = new EditorModel();
        var told = new List<(Cell, CubeKind?)>();
        m.Changed += (c, k) => told.Add((c, k));
        m.Place(new Cell(12, 0, 3), Red);
        m.Remove(new Cell(12, 0, 3));
        Assert.Equal([(new Cell(12, 0, 3), Red), (new Cell(12, 0, 3), null)], told);
        m.Place(new Cell(12, 0, 3), Red);
        // The cube at x = 12 needs a plate of 13, so a request for 8 stops there. Either return
        // value is accepted; the size is what counts.
        Assert.True(m.SetPlate(8) || m.Plate == 13);
        Assert.Equal(13, m.Plate);
        Assert.True(m.SetPlate(80));
        Assert.Equal(EditorModel.MaxPlate, m.Plate);
        // Heights run from 0 to MaxHeight - 1, so MaxHeight itself is refused.
        Assert.False(m.Place(new Cell(0, EditorModel.MaxHeight, 0), Red));
    }

    /// <summary>
    /// A row holds the ray's origin and direction, then whether a cube is hit, its cell and the
    /// face's normal. The tower fills x and z from 4 to 5 and y from 0 to 3, so the ray from above
    /// meets the top of cell (4, 2, 4). A hit on the plate reports the floor cell with an upward
    /// normal.
    /// </summary>
    [Theory]
    [InlineData(4.5f, 20f, 4.5f, 0f, -1f, 0f, true, 4, 2, 4, 0, 1, 0)] // straight down onto the top of the tower
    [InlineData(-5f, 0.5f, 4.5f, 1f, 0f, 0f, true, 4, 0, 4, -1, 0, 0)] // from the side onto its west face
    [InlineData(1.5f, 20f, 1.5f, 0f, -1f, 0f, false, 1, 0, 1, 0, 1, 0)] // past it onto the plate
    public void The_pointer_finds_the_face_under_it_or_the_plate(float ox, float oy, float oz, float dx, float dy, float dz,
        bool onCube, int x, int y, int z, int nx, int ny, int nz)
    {
        var m = new EditorModel(8);
        for (var h = 0; h < 3; h++) m.Place(new Cell(4, h, 4), Red);
        var pick = EditorPicking.Cast(new(ox, oy, oz), new(dx, dy, dz), m);
        Assert.NotNull(pick);
        Assert.Equal(onCube, pick.Value.OnCube);
        Assert.Equal(new Cell(x, y, z), pick.Value.Cell);
        Assert.Equal(new Cell(nx, ny, nz), pick.Value.Normal);
    }

    [Fact]
    public void The_layer_view_lets_the_pointer_through_the_hidden_layers()
    {
        var m = new EditorModel(8);
        for (var h = 0; h < 3; h++) m.Place(new Cell(4, h, 4), Red);
        // Hiding from layer 1 leaves only the cube at y = 0 to be hit. Target is the neighbour
        // across the face: (4, 0, 4) plus the normal (0, 1, 0).
        var pick = EditorPicking.Cast(new(4.5f, 20, 4.5f), new(0, -1, 0), m, hideFrom: 1);
        Assert.Equal(new Cell(4, 0, 4), pick!.Value.Cell);
        Assert.Equal(new Cell(4, 1, 4), pick.Value.Target);
    }

    /// <summary>
    /// Separators and reserved characters are dropped rather than replaced, and a name with nothing
    /// left gives null. The long name is cut to 32 characters, which here ends just after "tiny".
    /// </summary>
    [Theory]
    [InlineData("My castle", "My castle")]
    [InlineData("  ../../etc/passwd ", "etcpasswd")]
    [InlineData("a/b\\c:d*e?f", "abcdef")]
    [InlineData("...", null)]
    [InlineData("", null)]
    [InlineData("A very very long name for a tiny model", "A very very long name for a tiny")]
    public void A_typed_name_becomes_a_safe_file_name(string typed, string? expected) =>
        Assert.Equal(expected, EditorSession.CleanName(typed));
}
