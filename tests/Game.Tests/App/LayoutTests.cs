using System.Globalization;
using System.Numerics;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using CubeCity.Game.Tests.Scenes;

using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Tests.App;

/// <summary>
/// Every screen a player can reach, at the window shapes players use, as the interface draws it: no two
/// visible widgets (texts, buttons and badges) overlap unless the table below says they are meant to, and none
/// leaves the screen. A widget is what the draw list shows of it, cut to the clip it is drawn in (a card
/// half scrolled out of its list is only its part in view); a text is the ink of its laid-out lines, not its
/// box; what belongs to a button (its caption, its badge) may lie on it.
/// <para>
/// The walk is one axis of the table of cases, the window size another; a translation of the screen texts
/// comes in as one more (<see cref="Languages"/>, applied by <see cref="UseLanguage"/> before the game starts).
/// </para>
/// </summary>
[Collection("GameHost")]
public sealed class LayoutTests : IDisposable
{
    /// <summary>The languages the walk runs in; English is the game's own.</summary>
    public static readonly string[] Languages = [.. Language.All.Select(l => l.Code)];

    public static readonly (int W, int H)[] Sizes = [(540, 960), (400, 720), (1280, 720), (1920, 1080), (1600, 500)];

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var language in Languages)
            foreach (var (w, h) in Sizes)
                data.Add(language, w, h);
        return data;
    }

    /// <summary>
    /// Overlaps that are meant: (screen, one widget, the other), by object name, "*" for any screen. Each
    /// says why it is right; nothing else may overlap.
    /// </summary>
    private static readonly (string Screen, string A, string B, string Why)[] Allowed =
    [
        // The answer to a tap lies over what was tapped, for a moment.
        ("*", "TapNote", "*", "a tap's note is shown over its widget"),
        // A notice slides in under the top bar over whatever the screen shows, on a card of its own, and goes after a few seconds.
        ("notice", "Notice", "*", "a notice lies over the screen for a moment"),
        // The language list lies over the settings on a dimmer of its own, until a language is picked or it is closed.
        ("language list", "LanguagePicker", "*", "the language list lies over the settings it was opened from"),
    ];

    private MainSceneFixture? game;

    public void Dispose() => game?.Dispose();

    /// <summary>A store in which the player picked <paramref name="language"/> in the settings, so the game starts in it.</summary>
    private static MemoryStore UseLanguage(string language)
    {
        var store = new MemoryStore();
        store.SetString(Tr.prefLanguage, Language.Find(language)!.Code);
        return store;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void NoScreenOverlapsItsWidgetsOrLetsOneLeaveTheWindow(string language, int width, int height)
    {
        var store = UseLanguage(language);
        game = MainSceneFixture.Start(MainSceneFixture.Catalogue(("Village", 0, 0, 4), ("Town", 1, 3, 3), ("Space", 10, 50, 2)), store,
            screen: new Vector2(width, height), services: h => h.Services.Set<IRewardedAds>(new LocalVideoAds(h)));
        var faults = new List<string>();
        void Look(string screen) => faults.AddRange(Check(screen, game!));

        game.Advance(1);
        Look("groups");
        game.ClickText(GroupTitle("Space"));
        game.Advance(0.3);
        Look("groups, locked card tapped");
        game.ClickText(GroupTitle("Village"));
        game.Advance(1.2);
        Look("levels");

        // A new player's first level: the tap hint shows from the start, the daily goals 2.5 s in.
        game.ClickText("1");
        game.Advance(3);
        Assert.True(TapHintManager.get().visible, "the tap hint is up");
        Look("building, idle");
        Tap(2);
        game.Advance(0.5);
        Look("building, mid-build");
        BuildToTheEnd();
        game.Advance(2.5);
        Look("finish");
        game.Click("CollectButton");
        game.Advance(0.6);
        Look("collect");
        game.Advance(2.5);
        Assert.IsType<Game.Menu.NextLevelsLayoutManager>(game.Layout);
        WorkerWait.StepUntil(game.Host, () => Objects.FindObjectsOfType<Game.Menu.NextLevelObj>().All(c => c.btn.OnClick.ListenerCount > 0));
        game.Advance(0.5);
        Look("next levels");

        // The daily reward won as a level opens: its coins fly, then the complete caption shows.
        store.SetInt(DailyRewardManager.prefDailyRewardFinishedLevelsCount, 5);
        store.SetInt(DailyRewardManager.prefDailyRewardTapsCount, 2000);
        store.SetInt(DailyRewardManager.prefDailyRewardFoundedGemsCount, 2);
        store.SetInt(DailyRewardManager.prefLastDayRewardStarted, Date.Day());
        game.Click("NextLevelCard");
        game.Advance(6);
        Assert.Equal(1f, DailyRewardManager.get().completeText.Alpha, 2);
        Look("daily complete");

        Notices.Post(new Notice("Level #7 could not be read.\nHere is level #8 instead."));
        game.Advance(0.6);
        Look("notice");
        game.Advance(5);

        game.Click("BackButton");
        game.Advance(1.2);
        game.Click("BackButton");
        game.Advance(1.2);
        Open("SettingsButton", 3);
        Look("settings");
        game.Click("LanguageButton");
        game.Advance(0.5);
        Look("language list");
        game.PressKey(Engine.Input.Key.Escape);
        game.Advance(0.3);
        Back();
        Open("ShopButton", 1);
        Look("shop, top");
        var scroll = Objects.FindObjectsOfType<ScrollRect>().Single();
        scroll.VerticalNormalizedPosition = 0;
        game.Advance(0.3);
        Look("shop, scrolled to the end");
        if (Objects.Find("AdButton") is { ActiveInHierarchy: true })
        {
            game.Advance(2);
            game.Click("AdButton");
            game.Advance(6);
            Look("video");
            game.Advance(12);
        }
        Back();
        Open("MapButton", 2);
        game.Advance(2);
        Look("map with levels");

        Assert.True(faults.Count == 0, string.Join("\n", faults));

        // A new player's map: the empty card.
        game.Dispose();
        game = MainSceneFixture.Start(MainSceneFixture.Catalogue(("Village", 0, 0, 3)), UseLanguage(language), screen: new Vector2(width, height));
        game.Advance(1);
        Open("MapButton", 2);
        game.Advance(3);
        Assert.True(game.Host.UI.BuildDrawList().ShowsText(Tr.Get("map.empty_title")));
        faults.AddRange(Check("map, empty", game));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>What a group of the test catalogue is called on screen in the language of the run.</summary>
    private static string GroupTitle(string name) => Tr.Find("group.group_" + name.ToLowerInvariant()) ?? name;

    private void Tap(int times)
    {
        for (var i = 0; i < times; i++)
        {
            game!.Click("TapArea");
            game.Advance(0.1);
        }
    }

    private void BuildToTheEnd()
    {
        for (var i = 0; i < 200 && BlockManager.get().levelProgress < 1; i++) Tap(1);
    }

    private void Open(string button, int scene)
    {
        game!.Click(button);
        game.Advance(3);
        Assert.Equal(scene, game.SceneIndex);
    }

    private void Back()
    {
        game!.Click("BackButton");
        game.Advance(3);
        Assert.Equal(0, game.SceneIndex);
    }

    /// <summary>One widget as the player sees it: its name, its object (for what belongs to what) and its visible rectangle on the screen.</summary>
    private sealed record Widget(string Kind, GameObject Owner, ScreenRect Rect, string What);

    /// <summary>The faults of the screen on show: overlaps not in the table, and widgets that leave the window.</summary>
    private static List<string> Check(string screen, MainSceneFixture game)
    {
        var size = game.Host.ScreenSize;
        var widgets = Widgets(game);
        var faults = new List<string>();
        foreach (var w in widgets)
        {
            const float slack = 1f;
            if (w.Rect.X < -slack || w.Rect.Y < -slack || w.Rect.XMax > size.X + slack || w.Rect.YMax > size.Y + slack)
                faults.Add(F($"{screen} at {size.X}x{size.Y}: {w.What} leaves the window ({R(w.Rect)})"));
        }
        for (var i = 0; i < widgets.Count; i++)
            for (var j = i + 1; j < widgets.Count; j++)
            {
                var (a, b) = (widgets[i], widgets[j]);
                if (!Overlap(a.Rect, b.Rect)) continue;
                if (Related(a.Owner, b.Owner) || IsAllowed(screen, a.Owner, b.Owner)) continue;
                faults.Add(F($"{screen} at {size.X}x{size.Y}: {a.What} ({R(a.Rect)}) overlaps {b.What} ({R(b.Rect)})"));
            }
        return faults;
    }

    /// <summary>
    /// The visible texts (their lines' ink), buttons (their drawn face) and badges (opaque rimmed discs) of the
    /// draw list, each cut to its clip. Faint ones (fading in or out, under a third of their opacity) are left out.
    /// </summary>
    private static List<Widget> Widgets(MainSceneFixture game)
    {
        var list = game.Host.UI.BuildDrawList();
        var faces = new Dictionary<Component, Selectable>();
        foreach (var s in Objects.FindObjectsOfType<Selectable>())
            if (s.IsActiveAndEnabled && s.Interactable && s.TargetGraphic != null && CanvasGroup.IsInteractable(s.GameObject))
                faces.TryAdd(s.TargetGraphic, s);
        var widgets = new List<Widget>();
        var clips = new Stack<ScreenRect>();
        var screen = new ScreenRect(0, 0, game.Host.ScreenSize.X, game.Host.ScreenSize.Y);
        // What lies under an opaque shape over the whole window (the video, a loading screen) is not seen.
        var commands = list.Commands.ToList();
        var cover = commands.FindLastIndex(c => c is QuadCommand q and (ShapeCommand or ImageCommand) && Alpha(c) > 0.99f && q.Rotation == 0 &&
            q.Fill == null && q.Rect.X <= 0 && q.Rect.Y <= 0 && q.Rect.XMax >= screen.Width && q.Rect.YMax >= screen.Height);
        for (var index = 0; index < commands.Count; index++)
        {
            var c = commands[index];
            switch (c)
            {
                case PushClipCommand push:
                    clips.Push(push.Rect);
                    continue;
                case PopClipCommand:
                    clips.Pop();
                    continue;
            }
            var clip = clips.Count > 0 ? clips.Peek() : screen;
            if (index < cover) continue;
            if (c is TextCommand t && t.Color.A > 0.33f && t.Source is { } label)
            {
                var ink = Ink(t);
                if (ink is { } r && Cut(r, clip) is { } visible)
                    widgets.Add(new Widget("text", label.GameObject, clips.Count > 0 ? visible : r, "text \"" + t.Text.Replace("\n", "\\n") + "\" of " + Path(label.GameObject)));
            }
            else if (c is QuadCommand q && c.Source is { } source && faces.TryGetValue(source, out var button) && Alpha(c) > 0.33f)
            {
                if (Cut(q.Rect, clip) is { } visible)
                    widgets.Add(new Widget("button", button.GameObject, clips.Count > 0 ? visible : q.Rect, "button " + Path(button.GameObject)));
                faces.Remove(source);
            }
            // A badge: an opaque disc with a rim (an icon's disc, a count, a lock), which covers what it lies on.
            else if (c is ShapeCommand { Kind: ShapeKind.Ellipse, Outline: not null } disc && Alpha(c) > 0.9f && c.Source is { } badge &&
                     Cut(disc.Rect, clip) is { } seen)
            {
                widgets.Add(new Widget("badge", badge.GameObject, clips.Count > 0 ? seen : disc.Rect, "badge " + Path(badge.GameObject)));
            }
        }
        return widgets;
    }

    private static float Alpha(DrawCommand c) => c switch
    {
        ShapeCommand s => MathF.Max(s.Top.A, s.Bottom.A),
        ImageCommand i => i.Tint.A,
        _ => 1f,
    };

    /// <summary>The box of a text's laid-out lines: each line as wide as its glyphs and as high as the font.</summary>
    private static ScreenRect? Ink(TextCommand t)
    {
        if (t.Lines.Count == 0) return null;
        if (t.Rotation != 0) return t.Rect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var pad = (t.LineHeight - t.FontSize) / 2;
        foreach (var line in t.Lines)
        {
            if (line.Text.Trim().Length == 0) continue;
            x0 = MathF.Min(x0, line.Position.X);
            x1 = MathF.Max(x1, line.Position.X + line.Width);
            y0 = MathF.Min(y0, line.Position.Y + pad);
            y1 = MathF.Max(y1, line.Position.Y + pad + t.FontSize);
        }
        return x1 > x0 ? new ScreenRect(x0, y0, x1 - x0, y1 - y0) : null;
    }

    private static ScreenRect? Cut(ScreenRect r, ScreenRect clip)
    {
        float x0 = MathF.Max(r.X, clip.X), y0 = MathF.Max(r.Y, clip.Y), x1 = MathF.Min(r.XMax, clip.XMax), y1 = MathF.Min(r.YMax, clip.YMax);
        return x1 - x0 >= 1 && y1 - y0 >= 1 ? new ScreenRect(x0, y0, x1 - x0, y1 - y0) : null;
    }

    /// <summary>Two rectangles share more than a hairline (two pixels each way): touching edges and anti-aliasing are not overlaps.</summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 2 && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 2;

    /// <summary>One widget belongs to the other (a caption on its button, a badge on its card) or both to one button.</summary>
    private static bool Related(GameObject a, GameObject b) =>
        a == b || a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform) || OwningButton(a) is { } button && button == OwningButton(b);

    private static GameObject? OwningButton(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Selectable>() != null) return t.GameObject;
        return null;
    }

    private static bool IsAllowed(string screen, GameObject a, GameObject b)
    {
        foreach (var (s, x, y, _) in Allowed)
        {
            if (s != "*" && !screen.StartsWith(s, StringComparison.Ordinal)) continue;
            if (Matches(x, a) && Matches(y, b) || Matches(x, b) && Matches(y, a)) return true;
        }
        return false;
    }

    /// <summary>A pattern ("Name", "Prefix*" or "*") matches the object or one of its ancestors.</summary>
    private static bool Matches(string pattern, GameObject go)
    {
        if (pattern == "*") return true;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var name = t.GameObject.Name;
            if (pattern.EndsWith('*') ? name.StartsWith(pattern[..^1], StringComparison.Ordinal) : name == pattern) return true;
        }
        return false;
    }

    private static string Path(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null && names.Count < 3; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static string R(ScreenRect r) => F($"{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}");

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
