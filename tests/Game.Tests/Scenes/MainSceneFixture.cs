using System.Globalization;
using System.Numerics;
using System.Text;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Input;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Timing;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Menu;
using CubeCity.Game.Scenes;
using CubeCity.Game.Tests.Core;

namespace CubeCity.Game.Tests.Scenes;

/// <summary>
/// The real scenes of the game on a headless host at the reference screen size: the main scene with its
/// layouts, loading overlay and policy panel, and scenes 1 to 3. Taps go through the input system at the
/// centre of the real widgets. Analytics events and browser requests are recorded. By default the policy
/// has been accepted (so the panel does not cover the screen) and the cards' slide-in has already run.
/// </summary>
internal sealed class MainSceneFixture : IDisposable
{
    private MainSceneFixture(GameHost host, MemoryStore store) => (Host, Store) = (host, store);

    public GameHost Host { get; }

    public MemoryStore Store { get; }

    public List<(string Name, string Params)> Events { get; } = [];

    public RecordingBrowser Browser { get; } = new();

    public InputSystem Input => Host.Input;

    public MenuLayoutManager Menu => MenuLayoutManager.get();

    public MenuLayout? Layout => Menu.CurrentLayout;

    public int SceneIndex => Host.Scenes.Current!.Index;

    /// <summary>Starts the game on <paramref name="resources"/> (a small catalogue when null) and lets the groups screen come up.</summary>
    public static MainSceneFixture Start(IResourceStore? resources = null, MemoryStore? store = null, bool acceptPolicy = true,
        bool slideInDone = true, GameOptions? options = null, IAnalyticsReporter? reporter = null, Vector2? screen = null,
        ManualClock? clock = null, Action<GameHost>? services = null)
    {
        GameStatics.ResetForTests();
        store ??= new MemoryStore();
        if (acceptPolicy) store.SetInt(PrivacyPolicyManager.prefPolicyAccepted, 1);
        var host = HeadlessHost.Create(resources: resources ?? Catalogue(("Village", 0, 0, 3)), store: store, clock: clock);
        if (screen is { } size) host.ScreenSize = size;
        var fixture = new MainSceneFixture(host, store);
        host.Services.Set(reporter ?? new Recorder(fixture.Events));
        host.Services.Set<IBrowser>(fixture.Browser);
        services?.Invoke(host);
        GroupsLayoutManager.startAnimShown = slideInDone;
        GameScenes.Register(host, options ?? new GameOptions());
        host.Scenes.LoadSceneNow(MainScene.Index);
        host.Advance(1);
        return fixture;
    }

    public void Dispose()
    {
        if (GameHost.HasCurrent && GameHost.Current == Host) Host.Dispose();
    }

    public void Advance(double seconds) => Host.Advance(seconds);

    /// <summary>Taps the centre of the first active object of that name.</summary>
    public void Click(string name) => Input.Click(Objects.Find(name) ?? throw new InvalidOperationException("no object named " + name));

    /// <summary>Taps the centre of the label that shows <paramref name="text"/> (and so the card or button under it).</summary>
    public void ClickText(string text) => Input.Click(LabelShowing(text).GameObject);

    public static Label LabelShowing(string text, Transform? under = null) =>
        (under?.GameObject.GetComponentsInChildren<Label>() ?? Objects.FindObjectsOfType<Label>())
        .FirstOrDefault(l => l.Text.Trim() == text) ?? throw new InvalidOperationException("no label shows \"" + text + "\"");

    public void PressKey(Key key)
    {
        Input.Keyboard.PostKeyDown(key);
        Host.Step();
        Input.Keyboard.PostKeyUp(key);
        Host.Step();
    }

    public List<GroupObj> GroupCards() => Objects.FindObjectsOfType<GroupObj>();

    public GroupObj Card(string group) => GroupCards().Single(c => c.title.Text == group);

    public List<string> EventNames() => Events.Select(e => e.Name).ToList();

    /// <summary>
    /// A catalogue of stone-row levels: each group (name, index, levels to unlock, level count) gets its own
    /// levels, named result1, result2, … in order, level k of the whole catalogue having k blocks.
    /// </summary>
    public static MemoryResourceStore Catalogue(params (string Name, int Index, int Unlock, int Levels)[] groups)
    {
        var store = new MemoryResourceStore();
        store.Set(BlocksParser.catalogueResourceName, TestResources.SmallCatalogue);
        store.Set(Game.Building.MaterialLibrary.resourceName,
            """{"materials":[{"name":"stone","color":[0.5,0.5,0.5],"pattern":"plain"},{"name":"planks","color":[0.7,0.5,0.3],"pattern":"plain"}]}""");
        var entries = new string[groups.Length == 0 ? 0 : groups.Max(g => g.Index) + 1];
        Array.Fill(entries, "");
        var counts = new List<string>();
        var json = new StringBuilder("{\"groups\":[");
        var next = 1;
        for (var i = 0; i < groups.Length; i++)
        {
            var (name, index, unlock, levels) = groups[i];
            var names = new List<string>();
            for (var k = 0; k < levels; k++, next++)
            {
                var level = "result" + next.ToString(CultureInfo.InvariantCulture);
                names.Add(level);
                counts.Add(level + ":" + next.ToString(CultureInfo.InvariantCulture));
                store.Set(level, TestResources.Row(3, next));
            }
            entries[index] = string.Join(",", names);
            if (i > 0) json.Append(',');
            json.Append(CultureInfo.InvariantCulture,
                $"{{\"name\":\"{name}\",\"index\":{index},\"id\":\"group_{name.ToLowerInvariant()}\",\"color\":[0.3,0.7,0.2,1],\"icon\":\"\",\"levelsToUnlock\":{unlock}}}");
        }
        store.Set(GroupAssets.resourceName, json.Append("]}").ToString());
        store.Set(GroupsParser.resourceName, "{\"Items\":[" + string.Join(",", entries.Select(e => "\"" + e + "\"")) + "]}");
        store.Set(BlocksCountManager.resourceName, string.Join(",", counts));
        return store;
    }

    /// <summary>The repository's content folder, found by walking up from the test assembly.</summary>
    public static string ContentDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CubeCity.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }

    public static ContentResourceStore Content() => new(ContentDirectory(), new Log());

    private sealed class Recorder(List<(string, string)> events) : IAnalyticsReporter
    {
        public void Report(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters) =>
            events.Add((name, parameters == null ? "" : string.Join(",", parameters.Select(p => p.Key + "=" + p.Value))));
    }

    public sealed class RecordingBrowser : IBrowser
    {
        public List<string> Opened { get; } = [];

        public bool OpenUrl(string url)
        {
            Opened.Add("url " + url);
            return true;
        }

        public bool OpenFile(string path)
        {
            Opened.Add("file " + path);
            return true;
        }

        public bool OpenFolder(string path)
        {
            Opened.Add("folder " + path);
            return true;
        }
    }
}
