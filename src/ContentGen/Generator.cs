using CubeCity.ContentGen.Render;

namespace CubeCity.ContentGen;

/// <summary>Decides every level's theme and target size, generates them all, and draws the images.</summary>
public static class Generator
{
    /// <summary>Theme and target cube count of every level, by level number (index 0 is result1).</summary>
    public static (string Theme, int Target)[] PlanLevels()
    {
        var plan = new (string Theme, int Target)[Groups.TotalLevels];
        var order = Enumerable.Range(1, Groups.GroupedLevels).ToList();
        var rng = new Rng(20240601);
        rng.Shuffle(order);

        int at = 0;
        foreach (var g in Groups.All)
        {
            for (int i = 0; i < g.Levels; i++)
            {
                // Log-spaced targets from the smallest to the largest size, with a little jitter.
                double t = g.Levels == 1 ? 0 : i / (double)(g.Levels - 1);
                double size = g.MinCubes * Math.Pow(g.MaxCubes / (double)g.MinCubes, t);
                size *= rng.Range(0.9, 1.1);
                int target = Math.Clamp((int)Math.Round(size), g.MinCubes, g.MaxCubes);
                plan[order[at++] - 1] = (g.Theme, target);
            }
        }

        for (int n = Groups.GroupedLevels + 1; n <= Groups.TotalLevels; n++)
        {
            var g = rng.Pick(Groups.All);
            double size = g.MinCubes * Math.Pow(g.MaxCubes / (double)g.MinCubes, rng.Next());
            plan[n - 1] = (g.Theme, (int)Math.Round(size));
        }

        return plan;
    }

    public static List<GeneratedLevel> GenerateAll()
    {
        var plan = PlanLevels();
        var levels = new GeneratedLevel[plan.Length];
        Parallel.For(0, plan.Length, i => levels[i] = LevelGen.Generate(i + 1, plan[i].Theme, plan[i].Target));

        // No two levels may be the same model, and at most two may share a shape (in other colours):
        // small models of one type tend to coincide. Later levels are drawn again until they differ.
        var exact = new HashSet<ulong>();
        var shapes = new Dictionary<ulong, int>();
        for (int i = 0; i < levels.Length; i++)
        {
            for (int salt = 1; ; salt++)
            {
                ulong full = LevelGen.Signature(levels[i].Model, true), shape = LevelGen.Signature(levels[i].Model, false);
                if ((!exact.Contains(full) && shapes.GetValueOrDefault(shape) < 2) || salt > 40)
                {
                    exact.Add(full);
                    shapes[shape] = shapes.GetValueOrDefault(shape) + 1;
                    break;
                }

                levels[i] = LevelGen.Generate(i + 1, plan[i].Theme, plan[i].Target, salt);
            }
        }

        return [.. levels];
    }

    /// <summary>The group icons (content/icons) and one contact sheet per group (docs/content).</summary>
    public static void WriteImages(string root, IReadOnlyList<GeneratedLevel> levels)
    {
        string icons = Path.Combine(root, "content", "icons");
        string docs = Path.Combine(root, "docs", "content");
        Directory.CreateDirectory(icons);
        Directory.CreateDirectory(docs);
        File.WriteAllBytes(Path.Combine(docs, "materials.png"), Sheets.MaterialSheet().ToPng());
        AppIcon.WriteAll(Path.Combine(root, "content"));
        foreach (var g in Groups.All)
        {
            var group = levels.Where(l => l.Number <= Groups.GroupedLevels && l.Theme == g.Theme)
                .OrderBy(l => l.Model.Count).ThenBy(l => l.Number).ToList();
            var icon = PickIconModel(group);
            File.WriteAllBytes(Path.Combine(icons, "group_" + g.Theme + ".png"), Sheets.Icon(icon).ToPng());

            const int perSheet = 60;
            var shown = Enumerable.Range(0, Math.Min(perSheet, group.Count))
                .Select(i => group[(int)Math.Round(i * (group.Count - 1) / (double)Math.Max(1, Math.Min(perSheet, group.Count) - 1))])
                .Distinct().ToList();
            File.WriteAllBytes(Path.Combine(docs, g.Theme + ".png"), Sheets.ContactSheet(shown, 10, 160).ToPng());
        }
    }

    /// <summary>A mid-sized model of the theme's first model type reads best as an icon.</summary>
    private static GeneratedLevel PickIconModel(List<GeneratedLevel> group)
    {
        var firstType = Themes.Themes.ByName[group[0].Theme].Types[0].Name;
        return group.Where(l => l.TypeName == firstType && l.Model.Count is >= 150 and <= 900)
                   .OrderBy(l => Math.Abs(l.Model.Count - 400)).FirstOrDefault()
               ?? group.OrderBy(l => Math.Abs(l.Model.Count - 400)).First();
    }
}
