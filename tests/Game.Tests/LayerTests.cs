using System.Reflection;
using CubeCity.Engine.Hosting;
using CubeCity.Game.Building;
using NetArchTest.Rules;

namespace CubeCity.Game.Tests;

/// <summary>
/// The arrows between the layers run one way. Inside the game: Core (records, readers, saved state,
/// utilities) uses nothing else of the game; the subsystem folders use Core and each other; the editor uses
/// them and none of them uses it; App and Scenes (look, scene builders) sit on top and nothing below uses them. The engine knows no game, its
/// scene layer knows no UI, and neither the engine nor the game sees the graphics library. Every namespace of the game must be in
/// the table, so a new folder is placed in a layer when it is added.
/// </summary>
public sealed class LayerTests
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

    private static string Namespace(string folder) => Root + folder;

    private static string Failing(TestResult result) =>
        string.Join(", ", (result.FailingTypes ?? []).Select(type => type.FullName));
}
