using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Menu;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Scenes;

/// <summary>
/// The groups screen: the wallet and the game's name at the top and a scrolling column (rows on a wide screen) of big rounded cards
/// (the random-level card, one card per group with its icon on a tile of its colour, its counts and a
/// progress bar, and the progress card) over the scene's sky, with the shared bottom bar under it.
/// </summary>
public static class GroupsLayout
{
    public const float CardWidth = 1000f;
    public const float GroupCardHeight = 300f;
    public const float ProgressCardHeight = 360f;

    public static Template Create() => new("GroupsLayout", () =>
    {
        var root = GameObject.CreateUI("GroupsLayout");
        var rt = ((RectTransform)root.Transform).Stretch();
        root.AddComponent<CanvasGroup>().Alpha = 0;

        MenuChrome.Header(rt, Tr.Get("common.title"), out var headerHeight);
        // One column of cards on a portrait screen; a wide (landscape) screen fills its width with up to three.
        var scroll = MenuChrome.ScrollArea(rt, "GroupsScroll", headerHeight, new FlowLayoutGroup
        {
            Spacing = new Vector2(36, 36),
            MaxPerRow = 3,
            ChildAlignment = TextAnchor.UpperCenter,
            Padding = new RectOffset(0, 0, 24, 60),
        });

        root.AddComponent(new GroupsLayoutManager
        {
            groupTemplate = GroupCard(),
            progressBtnTemplate = ProgressCard(),
            randomLevelTemplate = RandomLevelCard.Create(),
            grid = scroll.Content!,
            showsBottomBar = true,
            coveredOnStart = () => !PrivacyPolicyManager.IsAccepted(),
            tapNote = MenuChrome.TapNote(rt),
        });
        return root;
    });

    /// <summary>
    /// A group's card: a white rounded panel; at the left the group's icon on a rounded tile (grey until the
    /// group is coloured in), at the right its name, the counts, the percentage in a pill and a progress bar.
    /// The whole card is the button. A lock badge sits on the tile of a locked group.
    /// </summary>
    public static Template GroupCard() => new("GroupCard", () =>
    {
        var size = new Vector2(CardWidth, GroupCardHeight);
        var root = GameObject.CreateUI("GroupCard");
        var rt = (RectTransform)root.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        var panel = root.AddComponent(new Image { Color = Style.Panel, CornerRadius = Style.RadiusLarge, Shadow = Style.PanelShadow });
        root.AddComponent<CanvasGroup>();
        var btn = root.AddComponent(new Button { TargetGraphic = panel });

        const float tile = 240;
        var tileBack = UiKit.Shape(rt, "TitleBack", new Vector2(tile, tile), Style.Locked, Style.RadiusMedium + 6);
        tileBack.Gradient = new Gradient(Color.White, new Color(0.86f, 0.86f, 0.9f));
        tileBack.Shadow = Style.ButtonShadow;
        tileBack.RectTransform.Place(new Vector2(0, 0.5f), tileBack.RectTransform.SizeDelta, new Vector2(30, 0), new Vector2(0, 0.5f));
        var shine = UiKit.Shape(tileBack.Transform, "Shine", new Vector2(tile - 36, tile * 0.42f), Color.White.WithAlpha(0.22f), Style.RadiusMedium);
        shine.RectTransform.Place(new Vector2(0.5f, 1), shine.RectTransform.SizeDelta, new Vector2(0, -14), new Vector2(0.5f, 1));
        var icon = UiKit.Shape(tileBack.Transform, "Icon", new Vector2(tile - 24, tile - 24), Color.White);
        icon.PreserveAspect = true;

        var lockBadge = UiKit.Shape(tileBack.Transform, "LockBadge", new Vector2(96, 96), Style.Ink, shape: ImageShape.Ellipse);
        lockBadge.Outline = new Outline(Color.White, 7);
        lockBadge.Shadow = Style.IconShadow;
        lockBadge.RectTransform.Place(new Vector2(1, 0), lockBadge.RectTransform.SizeDelta, new Vector2(14, -14), new Vector2(0.5f, 0.5f));
        UiKit.Icon(lockBadge.Transform, "Lock", Icons.Lock, 54);
        lockBadge.GameObject.SetActive(false);

        const float textLeft = 310;
        var title = UiKit.Label(rt, "Title", Tr.Get("groups.group"), Style.FontHeading, Style.Ink, TextAnchor.MiddleLeft, new Vector2(440, 92));
        title.RectTransform.Place(new Vector2(0, 1), title.RectTransform.SizeDelta, new Vector2(textLeft, -30), new Vector2(0, 1));
        var complete = UiKit.Label(rt, "CompleteText", Tr.Format("groups.complete", ("done", 0), ("total", 0)), Style.FontSmall, Style.InkSoft, TextAnchor.UpperLeft, new Vector2(460, 120));
        complete.RectTransform.Place(new Vector2(0, 1), complete.RectTransform.SizeDelta, new Vector2(textLeft, -124), new Vector2(0, 1));
        complete.LineSpacing = 0.95f;

        var pill = UiKit.Shape(rt, "ProgressPill", new Vector2(190, 96), Style.PanelTint, Style.RadiusPill);
        pill.Outline = new Outline(Style.PanelInset, 4);
        pill.RectTransform.Place(new Vector2(1, 1), pill.RectTransform.SizeDelta, new Vector2(-36, -34), new Vector2(1, 1));
        var progress = UiKit.Label(pill.Transform, "ProgressText", "", Style.FontBody, Style.Ink);
        progress.RectTransform.Stretch();

        var bar = UiKit.ProgressBar(rt, "Progress", new Vector2(CardWidth - textLeft - 50, 40));
        bar.RectTransform.Place(new Vector2(0, 0), bar.RectTransform.SizeDelta, new Vector2(textLeft, 34), new Vector2(0, 0));

        root.AddComponent(new GroupObj
        {
            title = title,
            titleBack = tileBack,
            icon = icon,
            completeText = complete,
            progressText = progress,
            btn = btn,
            progressFill = bar.Fill,
            lockBadge = lockBadge.GameObject,
            progressPill = pill.GameObject,
        });
        return root;
    });

    /// <summary>The progress card: the share of all levels built in big numbers over a bar, the count of levels built and the city's area.</summary>
    public static Template ProgressCard() => new("ProgressCard", () =>
    {
        var size = new Vector2(CardWidth, ProgressCardHeight);
        var root = GameObject.CreateUI("ProgressCard");
        var rt = (RectTransform)root.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        root.AddComponent(new Image
        {
            Color = Color.White,
            Gradient = new Gradient(Style.Lighter(Style.Purple, 0.1f), Style.Blue),
            CornerRadius = Style.RadiusLarge,
            Shadow = Style.PanelShadow,
            Outline = new Outline(Color.White, 8),
        });

        var heading = UiKit.Label(rt, "Heading", Tr.Get("groups.progress"), Style.FontSmall, Color.White, TextAnchor.MiddleLeft, new Vector2(520, 70));
        heading.RectTransform.Place(new Vector2(0, 1), heading.RectTransform.SizeDelta, new Vector2(50, -34), new Vector2(0, 1));
        var percent = UiKit.Label(rt, "PercentText", "0%", Style.FontHero, Color.White, TextAnchor.MiddleLeft, new Vector2(420, 150));
        percent.RectTransform.Place(new Vector2(0, 1), percent.RectTransform.SizeDelta, new Vector2(44, -100), new Vector2(0, 1));
        percent.OutlineWidth = 7;

        var bar = UiKit.ProgressBar(rt, "Bar", new Vector2(CardWidth - 100, 56), Style.Gold);
        bar.Track.Color = Color.White.WithAlpha(0.9f);
        bar.Track.Shadow = Style.ButtonShadow;
        bar.RectTransform.Place(new Vector2(0.5f, 0), bar.RectTransform.SizeDelta, new Vector2(0, 44), new Vector2(0.5f, 0));

        var levels = Stat(rt, "LevelsStat", Icons.Star, Style.Gold, Tr.Get("groups.stat_built"), new Vector2(-230, -60));
        var city = Stat(rt, "CityStat", Icons.Map, Style.Pink, Tr.Get("groups.stat_city"), new Vector2(-20, -60));

        root.AddComponent(new ProgressObj { bar = bar.Fill, percentText = percent, completedLevelsText = levels, citySquareText = city });
        return root;
    });

    /// <summary>A white stat tile at the card's right: an icon in a coloured disc, the number and a caption.</summary>
    private static Label Stat(RectTransform parent, string name, Texture icon, Color color, string caption, Vector2 offset)
    {
        var tile = UiKit.Shape(parent, name, new Vector2(190, 170), Color.White.WithAlpha(0.95f), Style.RadiusMedium);
        tile.Shadow = Style.ButtonShadow;
        tile.RectTransform.Place(new Vector2(1, 1), tile.RectTransform.SizeDelta, offset - new Vector2(30, -30), new Vector2(1, 1));
        var disc = UiKit.Shape(tile.Transform, "Disc", new Vector2(64, 64), color, shape: ImageShape.Ellipse);
        disc.RectTransform.Place(new Vector2(0.5f, 1), disc.RectTransform.SizeDelta, new Vector2(0, -14), new Vector2(0.5f, 1));
        UiKit.Icon(disc.Transform, "Icon", icon, 40);
        var value = UiKit.Label(tile.Transform, "Value", "0", Style.FontBody, Style.Ink, size: new Vector2(180, 60));
        value.RectTransform.Place(new Vector2(0.5f, 0), value.RectTransform.SizeDelta, new Vector2(0, 44), new Vector2(0.5f, 0));
        var text = UiKit.Label(tile.Transform, "Caption", caption, Style.FontTiny, Style.InkSoft, size: new Vector2(180, 46));
        text.RectTransform.Place(new Vector2(0.5f, 0), text.RectTransform.SizeDelta, new Vector2(0, 4), new Vector2(0.5f, 0));
        return value;
    }
}
