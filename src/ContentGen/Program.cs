using System.Diagnostics;
using CubeCity.ContentGen;
using CubeCity.ContentGen.Audio;
using CubeCity.ContentGen.Render;

// The content generator. With no arguments it writes every resource of the game's content
// directory and the contact sheets; with --check it validates what is in the content directory.
if (args.Length > 0 && args[0] == "--groups-file")
{
    // Shows a groups file saved by the sorting tool: its JSON text and each list's size and names.
    if (args.Length != 2)
    {
        Console.Error.WriteLine("usage: --groups-file FILE");
        return 2;
    }
    return GroupsFileReport.Run(args[1], Console.Out, Console.Error);
}

if (args.Length > 0 && args[0] == "--level-file")
{
    // A level of about the given cube count written as a level resource (JSON), for the benchmarks.
    if (args.Length < 3)
    {
        Console.Error.WriteLine("usage: --level-file CUBES FILE [THEME]");
        return 2;
    }
    var big = BigLevel.Make(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), args.Length > 3 ? args[3] : "city");
    File.WriteAllText(args[2], ContentWriter.LevelJson(big));
    Console.WriteLine($"{args[2]}: {big.Blocks.Count} cubes ({big.TypeName})");
    return 0;
}

var root = FindRoot();
var content = Path.Combine(root, "content");

if (args.Length > 0 && args[0] == "--check")
{
    return Check.Run(content, Console.Out);
}

if (args.Length > 0 && args[0] == "--preview")
{
    // Developer aid: a sheet of one theme's models at growing sizes, written to the given file.
    string theme = args.Length > 1 ? args[1] : "village";
    string output = args.Length > 2 ? args[2] : "preview.png";
    int count = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 40;
    var plan = Groups.All.First(g => g.Theme == theme);
    var previews = new GeneratedLevel[count];
    Parallel.For(0, count, i =>
    {
        double t = count == 1 ? 0 : i / (double)(count - 1);
        int target = (int)Math.Round(plan.MinCubes * Math.Pow(plan.MaxCubes / (double)plan.MinCubes, t));
        previews[i] = LevelGen.Generate(90000 + i, theme, target);
    });
    File.WriteAllBytes(output, Sheets.ContactSheet(previews, 8, 200).ToPng());
    foreach (var p in previews)
    {
        Console.WriteLine($"{p.Number} {p.TypeName} {p.Model.Count} materials={p.Model.Cells.Select(c => c.Value).Distinct().Count()}");
    }

    return 0;
}

if (args.Length > 0 && args[0] == "--app-icon")
{
    // Only the game's own icon, in every size (fast).
    AppIcon.WriteAll(content);
    return 0;
}

if (args.Length > 0 && args[0] == "--audio")
{
    // Only the music and the sound effects (fast; the levels take longer).
    AudioContent.WriteAll(content);
    return 0;
}

var clock = Stopwatch.StartNew();
var levels = Generator.GenerateAll();
Console.WriteLine($"generated {levels.Count} levels in {clock.Elapsed.TotalSeconds:0.0} s ({levels.Count(l => l.Salt > 0)} drawn again to avoid repeats)");
ContentWriter.WriteAll(content, levels);
AudioContent.WriteAll(content);
Generator.WriteImages(root, levels);
Console.WriteLine($"wrote content and sheets in {clock.Elapsed.TotalSeconds:0.0} s");
return 0;

static string FindRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CubeCity.sln")))
            {
                return dir.FullName;
            }
        }
    }

    throw new DirectoryNotFoundException("run the generator inside the repository (CubeCity.sln not found)");
}
