using CubeCity.Game.Editor;
using CubeCity.Game.Import;
using CubeCity.Game.Tests.Import;

namespace CubeCity.Game.Tests.Editor;

/// <summary>Saved models read back by the game's own reader: the editor's cells and the importer's level.</summary>
[Collection("GameHost")]
public sealed class EditorFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("cubecity-editor-").FullName;
    private readonly ContentKinds game = new();
    private List<CubeKind> kinds => game.Kinds;

    public void Dispose()
    {
        game.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private CubeKind Kind(string name) => game.Kind(name);

    /// <summary>An asymmetric model of every kind of the catalogue, some of them sharing one colour.</summary>
    private EditorModel EveryKind()
    {
        var m = new EditorModel(20);
        for (var i = 0; i < kinds.Count; i++) m.Place(new Cell(i % 20, i / 20, (i * 7) % 20), kinds[i]);
        m.Place(new Cell(19, 10, 0), Kind("glass"));
        return m;
    }

    [Fact]
    public void A_saved_model_reads_back_with_the_same_cells_kinds_and_plate()
    {
        Assert.True(kinds.Count >= 60, kinds.Count + " kinds");
        var model = EveryKind();
        var path = Path.Combine(dir, "every kind.vox");
        EditorFile.Save(model, path);

        var (plate, cubes, leftOut, ours) = EditorFile.Read(path, kinds);
        Assert.True(ours);
        Assert.Equal(20, plate);
        Assert.Equal(0, leftOut);
        Assert.Equal(model.Cells.OrderBy(c => c.Key.ToString()).Select(c => (c.Key, c.Value.Name)),
            cubes.OrderBy(c => c.Cell.ToString()).Select(c => (c.Cell, c.Kind.Name)));
        Assert.Equal(File.ReadAllBytes(path), EditorFile.Bytes(model)); // the same model makes the same bytes
    }

    [Fact]
    public void The_importer_builds_a_saved_model_in_the_same_kinds_and_the_same_shape()
    {
        var model = new EditorModel();
        // An L of three kinds, open on every side, so no cube is dropped as hidden.
        model.Place(new Cell(3, 0, 2), Kind("oak_planks"));
        model.Place(new Cell(4, 0, 2), Kind("red_clay"));
        model.Place(new Cell(3, 0, 3), Kind("leaves"));
        model.Place(new Cell(3, 1, 2), Kind("glass"));
        var path = Path.Combine(dir, "l.vox");
        EditorFile.Save(model, path);

        var file = VoxFile.Read(File.ReadAllBytes(path));
        var built = VoxelModel.Build(file.WorldVoxels(), kinds, 1000, named: CatalogueKinds.Named(file, kinds));
        Assert.Equal(["0,0,0 oak_planks", "0,0,1 leaves", "0,1,0 glass", "1,0,0 red_clay"],
            built.Cubes.Select(c => $"{c.X},{c.Y},{c.Z} {c.Kind.Name}").Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_save_cut_short_at_any_point_leaves_the_old_file_whole()
    {
        var path = Path.Combine(dir, "house.vox");
        var old = new EditorModel();
        old.Place(new Cell(1, 0, 1), Kind("bricks"));
        EditorFile.Save(old, path);
        var oldBytes = File.ReadAllBytes(path);
        var next = EveryKind();
        var newBytes = EditorFile.Bytes(next);

        // Killed while the new bytes were going out: whatever reached the temporary file, the model is the old one,
        // and the models folder does not take the temporary file for a model.
        foreach (var cut in new[] { 0, 1, 8, 20, newBytes.Length / 2, newBytes.Length - 1, newBytes.Length })
        {
            File.WriteAllBytes(EditorFile.TempPath(path), newBytes[..cut]);
            Assert.Equal(oldBytes, File.ReadAllBytes(path));
            Assert.Equal([path], Directory.GetFiles(dir, "*.vox"));
        }

        // A write that fails (here the temporary name is taken by a folder) leaves the old file and reports it.
        File.Delete(EditorFile.TempPath(path));
        Directory.CreateDirectory(EditorFile.TempPath(path));
        var failure = Assert.ThrowsAny<Exception>(() => EditorFile.Save(next, path));
        Assert.True(failure is IOException or UnauthorizedAccessException, failure.ToString());
        Assert.Equal(oldBytes, File.ReadAllBytes(path));
        Directory.Delete(EditorFile.TempPath(path));

        EditorFile.Save(next, path);
        Assert.Equal(newBytes, File.ReadAllBytes(path));
        Assert.False(File.Exists(EditorFile.TempPath(path)));
    }

    [Fact]
    public void A_models_folder_that_is_a_link_is_never_written_through()
    {
        if (OperatingSystem.IsWindows()) return;
        var elsewhere = Directory.CreateDirectory(Path.Combine(dir, "elsewhere")).FullName;
        var models = Path.Combine(dir, "models");
        Directory.CreateSymbolicLink(models, elsewhere);
        var model = new EditorModel();
        model.Place(new Cell(0, 0, 0), Kind("bricks"));
        var failure = Assert.ThrowsAny<IOException>(() => EditorFile.Save(model, Path.Combine(models, "house.vox")));
        Assert.Contains("is a link", failure.Message);
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
    }
}
