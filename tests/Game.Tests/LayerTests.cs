using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using CubeCity.Engine.Hosting;
using CubeCity.Game.Building;
using NetArchTest.Rules;

namespace CubeCity.Game.Tests;

/// <summary>
/// The arrows between the layers run one way. Inside the game: Core (records, readers, saved state,
/// utilities) uses nothing else of the game; the subsystem folders use Core and each other; the editor uses
/// them and none of them uses it; App and Scenes (look, scene builders) sit on top and nothing below uses them. The engine knows no game, its
/// scene layer knows no UI, and neither the engine nor the game sees the graphics library. Every namespace of the game must be in
/// the table, so a new folder is placed in a layer when it is added. A second net reads the sources,
/// for what the compiled types no longer show (a constant the compiler copied in, a <c>nameof</c>, a type
/// named in a string): their <c>using</c> lines and qualified names must keep to the same table.
/// </summary>
public sealed partial class LayerTests
{
    private const string Root = "CubeCity.Game.";

    private static readonly string[] Bottom = ["Core"];
    private static readonly string[] Subsystems = ["Building", "Features", "Shop", "Map", "Menu", "Tools", "Preview", "Import"];
    private static readonly string[] Editors = ["Editor"];
    private static readonly string[] Top = ["App", "Scenes"];

    private static readonly Assembly GameAssembly = typeof(BlockManager).Assembly;
    private static readonly Assembly EngineAssembly = typeof(GameHost).Assembly;

    private static readonly string[] Graphics = ["Raylib_cs", "CubeCity.Engine.Raylib"];

    public static TheoryData<string, string[]> Rules()
    {
        var rules = new TheoryData<string, string[]>();
        foreach (var folder in Bottom) rules.Add(folder, [.. Subsystems, .. Editors, .. Top]);
        foreach (var folder in Subsystems) rules.Add(folder, [.. Editors, .. Top]);
        foreach (var folder in Editors) rules.Add(folder, Top);
        return rules;
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_game_folder_uses_no_layer_above_it(string folder, string[] above)
    {
        var result = Types.InAssembly(GameAssembly)
            .That().ResideInNamespaceMatching("^" + Namespace(folder).Replace(".", "\\.") + "(\\..+)?$")
            .ShouldNot().HaveDependencyOnAny([.. above.Select(Namespace)])
            .GetResult();
        Assert.True(result.IsSuccessful,
            folder + " uses a layer above it (" + string.Join(", ", above) + ") in: " + Failing(result));
    }

    [Fact]
    public void Every_game_namespace_has_a_layer()
    {
        string[] known = [.. Bottom, .. Subsystems, .. Editors, .. Top];
        var unplaced = GameAssembly.GetTypes()
            .Select(type => type.Namespace ?? "")
            .Where(ns => ns.StartsWith(Root, StringComparison.Ordinal))
            .Select(ns => ns[Root.Length..].Split('.')[0])
            .Distinct()
            .Where(folder => !known.Contains(folder))
            .ToList();
        Assert.True(unplaced.Count == 0, "folders of the game in no layer of this test: " + string.Join(", ", unplaced));
    }

    [Fact]
    public void The_engine_knows_no_game_and_no_graphics_library()
    {
        var result = Types.InAssembly(EngineAssembly)
            .ShouldNot().HaveDependencyOnAny(["CubeCity.Game", .. Graphics])
            .GetResult();
        Assert.True(result.IsSuccessful, "the engine uses the game or the graphics library in: " + Failing(result));
    }

    [Fact]
    public void The_scene_layer_makes_no_UI()
    {
        var result = Types.InAssembly(EngineAssembly)
            .That().ResideInNamespace("CubeCity.Engine.Scene")
            .ShouldNot().HaveDependencyOnAny("CubeCity.Engine.UI")
            .GetResult();
        Assert.True(result.IsSuccessful, "the scene layer uses the UI in: " + Failing(result));
    }

    [Fact]
    public void The_game_does_not_see_the_graphics_library()
    {
        var result = Types.InAssembly(GameAssembly).ShouldNot().HaveDependencyOnAny(Graphics).GetResult();
        Assert.True(result.IsSuccessful, "the game uses the graphics library in: " + Failing(result));
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_game_folders_sources_name_no_layer_above_it(string folder, string[] above)
    {
        var typesAbove = above.ToDictionary(f => f, f => GameAssembly.GetTypes()
            .Where(t => t.Namespace == Namespace(f) && !t.IsNested).Select(t => t.Name.Split('`')[0]).ToHashSet(StringComparer.Ordinal));
        var found = new List<string>();
        foreach (var (file, code, codeAndStrings) in Sources(Path.Combine("src", "Game", folder)))
        {
            foreach (Match m in FullGameName().Matches(codeAndStrings))
                if (above.Contains(m.Groups[1].Value)) found.Add($"{file}: {m.Value}");
            // A name qualified from the game's root namespace, as code inside it may write (Map.GeneralMapInfo).
            foreach (Match m in PartlyQualified().Matches(code))
                if (typesAbove.TryGetValue(m.Groups[1].Value, out var names) && names.Contains(m.Groups[2].Value) &&
                    (m.Index == 0 || code[m.Index - 1] != '.'))
                    found.Add($"{file}: {m.Value}");
        }
        Assert.True(found.Count == 0, folder + "'s sources name a layer above it (" + string.Join(", ", above) + "):\n" + string.Join("\n", found.Distinct()));
    }

    [Fact]
    public void The_engines_sources_name_no_game_and_no_graphics_library()
    {
        var found = new List<string>();
        foreach (var (file, _, codeAndStrings) in Sources(Path.Combine("src", "Engine")))
            foreach (Match m in EngineForbidden().Matches(codeAndStrings))
                found.Add($"{file}: {m.Value}");
        Assert.True(found.Count == 0, "the engine's sources name the game or the graphics library:\n" + string.Join("\n", found.Distinct()));
    }

    [Fact]
    public void The_scene_layers_sources_name_no_UI()
    {
        var found = new List<string>();
        foreach (var (file, _, codeAndStrings) in Sources(Path.Combine("src", "Engine", "Scene")))
            foreach (Match m in EngineUi().Matches(codeAndStrings))
                found.Add($"{file}: {m.Value}");
        Assert.True(found.Count == 0, "the scene layer's sources name the UI:\n" + string.Join("\n", found.Distinct()));
    }

    /// <summary>Every C# source under the folder: its code without comments and strings, and its code with strings but without comments.</summary>
    private static IEnumerable<(string File, string Code, string CodeAndStrings)> Sources(string folder)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "CubeCity.sln"))) root = root.Parent;
        Assert.True(root != null, "the repository's sources were not found above " + AppContext.BaseDirectory);
        var dir = Path.Combine(root!.FullName, folder);
        Assert.True(Directory.Exists(dir), "no sources at " + folder);
        foreach (var path in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root.FullName, path);
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part is "obj" or "bin")) continue;
            var text = File.ReadAllText(path);
            yield return (relative, Strip(text, keepStrings: false), Strip(text, keepStrings: true));
        }
    }

    /// <summary>The source with its comments blanked out, and its string and character literals too unless kept.</summary>
    internal static string Strip(string source, bool keepStrings)
    {
        var s = new StringBuilder(source.Length);
        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            char next = i + 1 < source.Length ? source[i + 1] : '\0';
            if (c == '/' && next == '/')
            {
                while (i < source.Length && source[i] != '\n') i++;
                continue;
            }
            if (c == '/' && next == '*')
            {
                var end = source.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? source.Length : end + 2;
                s.Append(' ');
                continue;
            }
            if (c == '"' || c == '\'' || (c is '@' or '$') && LiteralStartsAt(source, i))
            {
                var start = i;
                i = LiteralEnd(source, i);
                s.Append(keepStrings ? source[start..i] : "\"\"");
                continue;
            }
            s.Append(c);
            i++;
        }
        return s.ToString();
    }

    private static bool LiteralStartsAt(string source, int i)
    {
        while (i < source.Length && source[i] is '@' or '$') i++;
        return i < source.Length && source[i] == '"';
    }

    /// <summary>The index just past the string or character literal that starts at <paramref name="i"/>.</summary>
    private static int LiteralEnd(string source, int i)
    {
        bool verbatim = false;
        while (source[i] is '@' or '$')
        {
            verbatim |= source[i] == '@';
            i++;
        }
        if (source[i] == '\'')
        {
            i++;
            while (i < source.Length && source[i] != '\'') i += source[i] == '\\' ? 2 : 1;
            return Math.Min(i + 1, source.Length);
        }
        int quotes = 0;
        while (i + quotes < source.Length && source[i + quotes] == '"') quotes++;
        if (quotes >= 3)
        {
            // A raw string ends at the same run of quotes it began with.
            var end = source.IndexOf(new string('"', quotes), i + quotes, StringComparison.Ordinal);
            return end < 0 ? source.Length : end + quotes;
        }
        if (quotes == 2) return i + 2;
        i++;
        while (i < source.Length)
        {
            if (verbatim && source[i] == '"')
            {
                if (i + 1 < source.Length && source[i + 1] == '"') { i += 2; continue; }
                return i + 1;
            }
            if (!verbatim && source[i] == '\\') { i += 2; continue; }
            if (!verbatim && (source[i] == '"' || source[i] == '\n')) return i + 1;
            i++;
        }
        return i;
    }

    [GeneratedRegex(@"\bCubeCity\.Game\.(\w+)")]
    private static partial Regex FullGameName();

    [GeneratedRegex(@"\b(\w+)\.([A-Z]\w*)")]
    private static partial Regex PartlyQualified();

    [GeneratedRegex(@"\bCubeCity\.Game\b|\bRaylib_cs\b|\bCubeCity\.Engine\.Raylib\b")]
    private static partial Regex EngineForbidden();

    [GeneratedRegex(@"\bCubeCity\.Engine\.UI\b")]
    private static partial Regex EngineUi();

    private static string Namespace(string folder) => Root + folder;

    private static string Failing(TestResult result) =>
        string.Join(", ", (result.FailingTypes ?? []).Select(type => type.FullName));
}
