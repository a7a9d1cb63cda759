namespace CubeCity.ContentGen;

/// <summary>
/// Levels of a chosen cube count, for the benchmarks' scale sweep: a generated model of the theme, and
/// beyond what the theme's models reach, that model enlarged (every cube becomes n × n × n cubes of its
/// material, the hidden inside left out as in the shipped levels) to the count.
/// </summary>
public static class BigLevel
{
    public static GeneratedLevel Make(int cubes, string theme = "city", int number = 99000)
    {
        // The smallest enlargement whose base model stays within the theme's sizes; the base's size is
        // corrected a few times by how far the enlarged count fell from the one asked for.
        int n = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(cubes / 3000.0)));
        double target = cubes / (double)(n * n);
        GeneratedLevel level = null!;
        Shapes.Vox model = null!;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            level = LevelGen.Generate(number, theme, Math.Max(20, (int)target));
            model = n == 1 ? level.Model : Enlarge(level.Model, n);
            if (Math.Abs(model.Count - cubes) < cubes * 0.05)
            {
                break;
            }

            target *= cubes / (double)model.Count;
        }

        var blocks = new List<StoredBlock>(model.Count);
        foreach (var kv in model.Cells.OrderBy(c => c.Key.Y).ThenBy(c => c.Key.X).ThenBy(c => c.Key.Z))
        {
            var kind = Catalogue.Get(kv.Value);
            blocks.Add(new StoredBlock(kv.Key.X, kv.Key.Y, kv.Key.Z, kind.Id, 0, kind.Name));
        }

        // Shuffled as every stored level is: the filter sorts them into the build order.
        new Rng((ulong)number).Shuffle(blocks);
        return new GeneratedLevel
        {
            Number = number,
            Theme = theme,
            TypeName = level.TypeName,
            Model = model,
            PositionSize = level.PositionSize,
            Blocks = blocks,
            Faults = "",
        };
    }

    private static Shapes.Vox Enlarge(Shapes.Vox model, int n)
    {
        var big = new Shapes.Vox();
        foreach (var ((x, y, z), material) in model.Cells)
        {
            for (int dy = 0; dy < n; dy++)
            for (int dx = 0; dx < n; dx++)
            for (int dz = 0; dz < n; dz++)
            {
                big.Set(x * n + dx, y * n + dy, z * n + dz, material);
            }
        }

        var normal = big.Normalised();
        normal.HollowOut(m => Catalogue.Get(m).SeeThrough);
        return normal;
    }
}
