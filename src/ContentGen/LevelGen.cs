using CubeCity.ContentGen.Shapes;
using CubeCity.ContentGen.Themes;

namespace CubeCity.ContentGen;

/// <summary>One stored block of a level, as it goes into the level's JSON.</summary>
public readonly record struct StoredBlock(int I, int Y, int J, int BlockId, int Data, string Name);

/// <summary>A generated level: its model, how it is stored, and what went into it.</summary>
public sealed class GeneratedLevel
{
    public required int Number { get; init; }

    public required string Theme { get; init; }

    public required string TypeName { get; init; }

    public required Vox Model { get; init; }

    public required int PositionSize { get; init; }

    public required List<StoredBlock> Blocks { get; init; }

    public required string Faults { get; init; }

    /// <summary>0 for a level's first draw; higher when an earlier level already had the same model.</summary>
    public int Salt { get; init; }

    public string Name => "result" + Number;
}

/// <summary>
/// Makes one level from its number: picks a model type of the theme, finds the scale whose cube
/// count comes closest to the target, then writes the blocks in shuffled order with the level's
/// position size, and for a few levels adds the kinds of faults that real data has.
/// </summary>
public static class LevelGen
{
    /// <summary>Share of levels that carry faults for the building filter to remove.</summary>
    public const double FaultShare = 0.08;

    /// <summary>Above this many cubes the invisible inside of a model is left out.</summary>
    public const int HollowAbove = 260;

    public static GeneratedLevel Generate(int number, string themeName, int target, int salt = 0)
    {
        var rng = Rng.ForLevel(number, (ulong)salt);
        var theme = Themes.Themes.ByName[themeName];
        var (model, type) = BuildClosest(theme, rng.Fork(), target);

        int s = rng.Int(2, 6);
        var blocks = new List<StoredBlock>(model.Count + 16);
        foreach (var kv in model.Cells.OrderBy(c => c.Key.Y).ThenBy(c => c.Key.X).ThenBy(c => c.Key.Z))
        {
            var kind = Catalogue.Get(kv.Value);
            blocks.Add(new StoredBlock(kv.Key.X, kv.Key.Y, kv.Key.Z, kind.Id, 0, kind.Name));
        }

        string faults = "";
        var faultRng = rng.Fork();
        if (faultRng.Chance(FaultShare))
        {
            faults = AddFaults(model, blocks, faultRng);
        }

        rng.Fork().Shuffle(blocks);
        return new GeneratedLevel
        {
            Number = number,
            Theme = themeName,
            TypeName = type,
            Model = model,
            PositionSize = s,
            Blocks = blocks,
            Faults = faults,
            Salt = salt,
        };
    }

    /// <summary>A hash of the model's cells: with materials, or of the shape alone.</summary>
    public static ulong Signature(Vox model, bool withMaterials)
    {
        ulong h = 1469598103934665603UL;
        foreach (var kv in model.Cells.OrderBy(c => c.Key.X).ThenBy(c => c.Key.Y).ThenBy(c => c.Key.Z))
        {
            h = (h ^ (ulong)(uint)(kv.Key.X * 73856093 ^ kv.Key.Y * 19349663 ^ kv.Key.Z * 83492791)) * 1099511628211UL;
            if (withMaterials)
            {
                foreach (char c in kv.Value)
                {
                    h = (h ^ c) * 1099511628211UL;
                }
            }
        }

        return h;
    }

    /// <summary>Builds a model of the theme with a cube count near the target.</summary>
    public static (Vox Model, string Type) BuildClosest(ITheme theme, Rng rng, int target)
    {
        var types = theme.Types;
        double total = types.Sum(t => t.Weight);
        Vox? best = null;
        string bestType = "";
        double bestError = double.MaxValue;
        for (int attempt = 0; attempt < 4 && bestError > 0.2; attempt++)
        {
            double pick = rng.Next() * total;
            var type = types[^1];
            foreach (var t in types)
            {
                if ((pick -= t.Weight) < 0)
                {
                    type = t;
                    break;
                }
            }

            ulong seed = rng.NextULong();
            double lo = Math.Log(type.MinK), hi = Math.Log(type.MaxK);
            for (int step = 0; step < 9; step++)
            {
                double mid = step == 0 ? lo : step == 1 ? hi : (lo + hi) / 2;
                var model = Build(type, seed, Math.Exp(mid));
                double error = Math.Abs(Math.Log(Math.Max(1, model.Count) / (double)target));
                if (model.Count >= 20 && error < bestError)
                {
                    bestError = error;
                    best = model;
                    bestType = type.Name;
                }

                if (step == 0 && model.Count >= target)
                {
                    break;
                }

                if (step == 1 && model.Count <= target)
                {
                    break;
                }

                if (step >= 2)
                {
                    if (model.Count < target)
                    {
                        lo = mid;
                    }
                    else
                    {
                        hi = mid;
                    }
                }
            }
        }

        return (best ?? throw new InvalidOperationException($"{theme.Name}: no model of 20 cubes or more"), bestType);
    }

    public static Vox Build(ModelType type, ulong seed, double k)
    {
        var v = new Vox();
        type.Build(v, new Rng(seed), k);
        var model = v.Normalised();
        if (model.Count > HollowAbove)
        {
            model.HollowOut(m => Catalogue.Get(m).SeeThrough);
        }

        LimitMaterials(model, MaxMaterials);
        return model;
    }

    /// <summary>A model uses at most this many materials, so that the shop and the side panel stay readable.</summary>
    public const int MaxMaterials = 12;

    /// <summary>Merges the rarest materials into their closest-coloured neighbours until at most `max` remain.</summary>
    public static void LimitMaterials(Vox model, int max)
    {
        var counts = model.Cells.GroupBy(c => c.Value).ToDictionary(g => g.Key, g => g.Count());
        while (counts.Count > max)
        {
            var rarest = counts.OrderBy(c => c.Value).ThenBy(c => c.Key, StringComparer.Ordinal).First().Key;
            var colour = Catalogue.Get(rarest).Color;
            var target = counts.Keys.Where(m => m != rarest)
                .OrderBy(m => Distance(Catalogue.Get(m).Color, colour)).ThenBy(m => m, StringComparer.Ordinal).First();
            foreach (var cell in model.Cells.Where(c => c.Value == rarest).Select(c => c.Key).ToList())
            {
                model.Set(cell.X, cell.Y, cell.Z, target);
            }

            counts[target] += counts[rarest];
            counts.Remove(rarest);
        }
    }

    private static double Distance(float[] a, float[] b) =>
        (a[0] - b[0]) * (a[0] - b[0]) + (a[1] - b[1]) * (a[1] - b[1]) + (a[2] - b[2]) * (a[2] - b[2]);

    private static string AddFaults(Vox model, List<StoredBlock> blocks, Rng r)
    {
        var done = new List<string>();
        int kinds = r.Int(1, 7);
        if ((kinds & 1) != 0)
        {
            // The same cube stored twice: the filter keeps the first of them.
            int n = r.Int(1, Math.Max(1, blocks.Count / 40));
            for (int i = 0; i < n; i++)
            {
                var b = blocks[r.Int(0, blocks.Count - 1)];
                blocks.Add(b);
            }

            done.Add("duplicates");
        }

        if ((kinds & 2) != 0)
        {
            // Decoration kinds in free cells next to the model: torches on walls, flowers on the ground.
            var decorations = Catalogue.Kinds.Where(k => k.Role == KindRole.Decoration).ToList();
            var taken = new HashSet<(int, int, int)>(blocks.Select(b => (b.I, b.Y, b.J)));
            var cells = model.Cells.Select(c => c.Key).OrderBy(c => c.Y).ThenBy(c => c.X).ThenBy(c => c.Z).ToList();
            int n = r.Int(1, 6);
            for (int i = 0, tries = 0; i < n && tries < 100; tries++)
            {
                var (x, y, z) = cells[r.Int(0, cells.Count - 1)];
                var spot = r.Int(0, 4) switch
                {
                    0 => (x + 1, y, z),
                    1 => (x - 1, y, z),
                    2 => (x, y, z + 1),
                    3 => (x, y, z - 1),
                    _ => (x, y + 1, z),
                };
                if (!taken.Add(spot))
                {
                    continue;
                }

                var deco = decorations[r.Int(0, decorations.Count - 1)];
                // Some carry their name, some only the id, as exported data does.
                blocks.Add(new StoredBlock(spot.Item1, spot.Item2, spot.Item3, deco.Id, 0, r.Chance(0.5) ? deco.Name : ""));
                i++;
            }

            done.Add("decorations");
        }

        if ((kinds & 4) != 0)
        {
            // Ids that only the name gets right: the filter takes the id from the name.
            int n = r.Int(2, Math.Max(2, blocks.Count / 25));
            for (int i = 0; i < n; i++)
            {
                int at = r.Int(0, blocks.Count - 1);
                var b = blocks[at];
                if (b.Name.Length == 0 || Catalogue.Get(b.Name).Role == KindRole.Decoration)
                {
                    continue;
                }

                blocks[at] = b with { BlockId = r.Chance(0.5) ? 0 : r.Pick(1, 4, 5, 16, 21) };
            }

            done.Add("ids-from-names");
        }

        return string.Join("+", done);
    }
}
