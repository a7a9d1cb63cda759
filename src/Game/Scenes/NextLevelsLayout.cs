using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Menu;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Scenes;

/// <summary>
/// The next-levels choice over the scene's sky: the heading, and a two-by-two grid of gradient cards in
/// a column as wide as the reference screen, with a back button in the corner. The grid sits in a
/// holder inside the body, the area whose size gives the cards theirs.
/// </summary>
public static class NextLevelsLayout
{
    private const float HeaderHeight = 300f;
    private const float BodyWidth = 1040f;
    private const float CardRadius = 44f;

    /// <summary>The size of a card's model picture, in canvas units.</summary>
    public static readonly Vector2 PictureSize = new(440, 330);

    public static Template Create() => new("NextLevelsLayout", () =>
    {
        var root = GameObject.CreateUI("NextLevelsLayout");
        var rt = ((RectTransform)root.Transform).Stretch();
        // Transparent until the switcher's show animation fades it in.
        root.AddComponent<CanvasGroup>().Alpha = 0;

        var title = UiKit.Label(rt, "Title", Tr.Get("next.title"), Style.FontTitle, Color.White, size: new Vector2(760, 130));
        title.RectTransform.Place(new Vector2(0.5f, 1), title.RectTransform.SizeDelta, new Vector2(0, -70), new Vector2(0.5f, 1));
        title.OutlineWidth = 7;
        var subtitle = UiKit.Label(rt, "Subtitle", Tr.Get("next.subtitle"), Style.FontBody, Color.White, size: new Vector2(800, 80));
        subtitle.RectTransform.Place(new Vector2(0.5f, 1), subtitle.RectTransform.SizeDelta, new Vector2(0, -196), new Vector2(0.5f, 1));

        // The area whose rect sizes the cells: two columns less 20 each, two rows of its height less 270.
        var body = (RectTransform)GameObject.CreateUI("Body", rt).Transform;
        body.AnchorMin = new Vector2(0.5f, 0);
        body.AnchorMax = new Vector2(0.5f, 1);
        body.Pivot = new Vector2(0.5f, 0);
        body.SizeDelta = new Vector2(BodyWidth, -HeaderHeight);
        body.AnchoredPosition = Vector2.Zero;
        var holder = UiKit.Fill(body, "GridHolder");
        var gridRt = UiKit.Fill(holder, "Grid");
        var grid = gridRt.GameObject.AddComponent(new GridLayoutGroup
        {
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = 2,
            Spacing = new Vector2(36, 36),
            ChildAlignment = TextAnchor.UpperCenter,
            CellSize = new Vector2(500, 660),
        });

        var hint = UiKit.Label(body, "Hint", Tr.Get("next.hint"), Style.FontSmall, Color.White, size: new Vector2(900, 70));
        hint.RectTransform.Place(new Vector2(0.5f, 0), hint.RectTransform.SizeDelta, new Vector2(0, 110), new Vector2(0.5f, 0));

        var manager = root.AddComponent(new NextLevelsLayoutManager { nextLevelTemplate = Card(), grid = grid, hint = hint, subtitle = subtitle });
        EmptyState(body, manager);
        MenuChrome.BackButton(rt, manager.OnBackPressed);
        return root;
    });

    /// <summary>What the screen shows when it has no card: a friendly card that says the group is done and leads back to the groups.</summary>
    private static void EmptyState(RectTransform parent, NextLevelsLayoutManager manager)
    {
        var size = new Vector2(900, 780);
        var card = UiKit.Panel(parent, "EmptyState", size);
        card.RectTransform.Place(new Vector2(0.5f, 1), size, new Vector2(0, -200), new Vector2(0.5f, 1));

        var badge = UiKit.Shape(card.Transform, "Badge", new Vector2(220, 220), Color.White, shape: ImageShape.Ellipse);
        badge.Gradient = new Gradient(Style.GoldLight, Style.GoldDark);
        badge.Outline = new Outline(Color.White, 12);
        badge.Shadow = Style.PanelShadow;
        badge.RectTransform.Place(new Vector2(0.5f, 1), badge.RectTransform.SizeDelta, new Vector2(0, 90), new Vector2(0.5f, 1));
        UiKit.Icon(badge.Transform, "Star", Icons.Star, 130).Shadow = Style.IconShadow;

        var title = UiKit.Label(card.Transform, "EmptyTitle", "", Style.FontTitle, Style.Ink, size: new Vector2(820, 130));
        title.RectTransform.Place(new Vector2(0.5f, 1), title.RectTransform.SizeDelta, new Vector2(0, -150), new Vector2(0.5f, 1));
        var text = UiKit.Label(card.Transform, "EmptyText", "", Style.FontBody, Style.InkSoft, size: new Vector2(760, 220));
        text.RectTransform.Place(new Vector2(0.5f, 1), text.RectTransform.SizeDelta, new Vector2(0, -290), new Vector2(0.5f, 1));
        text.LineSpacing = 1.1f;

        var button = UiKit.Button(card.Transform, "GroupsButton", Tr.Get("next.groups"), ButtonKind.Primary, new Vector2(620, Style.ButtonHeightLarge),
            manager.OnBackPressed);
        button.RectTransform.Place(new Vector2(0.5f, 0), button.RectTransform.SizeDelta, new Vector2(0, Style.PadL), new Vector2(0.5f, 0));
        button.Button.DefaultFocus = true;

        manager.emptyState = card.GameObject;
        manager.emptyTitle = title;
        manager.emptyText = text;
        card.GameObject.SetActive(false);
    }

    /// <summary>
    /// One card: a white rounded frame whose window shows the gradient with the group's name and the
    /// level's model (a cube until it is drawn), and under it the cube count beside a green play disc.
    /// The whole card is the button.
    /// </summary>
    private static Template Card() => new("NextLevelCard", () =>
    {
        var root = GameObject.CreateUI("NextLevelCard");
        var rt = (RectTransform)root.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(500, 660), Vector2.Zero);
        var frame = root.AddComponent(new Image { Color = Style.Panel, CornerRadius = CardRadius, Shadow = Style.PanelShadow });
        // The first card in reading order takes the first Tab.
        var btn = root.AddComponent(new Button { TargetGraphic = frame, FirstFocus = true });

        var window = UiKit.Fill(rt, "Window");
        window.OffsetMin = new Vector2(18, 170);
        window.OffsetMax = new Vector2(-18, -18);
        var gradient = window.GameObject.AddComponent(new RawImage { RaycastTarget = false });

        var cube = UiKit.Icon(window, "Cube", CardArt.Cube, 230);
        cube.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(230, 230), new Vector2(0, -40));
        cube.Shadow = Style.IconShadow;

        // The model's picture fills the window below the title; its texture is drawn at this size.
        var picture = UiKit.Icon(window, "Picture", CardArt.Cube, 0);
        picture.RectTransform.Place(new Vector2(0.5f, 0.5f), PictureSize, new Vector2(0, -58));
        picture.Shadow = Style.IconShadow;
        picture.GameObject.SetActive(false);

        var title = UiKit.Label(window, "Title", "", Style.FontHeading, Color.White, size: new Vector2(0, 110));
        title.RectTransform.AnchorMin = new Vector2(0, 1);
        title.RectTransform.AnchorMax = new Vector2(1, 1);
        title.RectTransform.Pivot = new Vector2(0.5f, 1);
        title.RectTransform.SizeDelta = new Vector2(-2 * Style.PadS, 110);
        title.RectTransform.AnchoredPosition = new Vector2(0, -Style.PadS);
        title.OutlineWidth = 6;

        var blocks = UiKit.Label(rt, "Blocks", Tr.Get("common.blocks_unknown"), Style.FontBody, Style.Ink, TextAnchor.MiddleLeft, new Vector2(0, 150));
        blocks.RectTransform.AnchorMin = Vector2.Zero;
        blocks.RectTransform.AnchorMax = new Vector2(1, 0);
        blocks.RectTransform.Pivot = new Vector2(0, 0);
        blocks.RectTransform.SizeDelta = new Vector2(-210, 150);
        blocks.RectTransform.AnchoredPosition = new Vector2(40, 10);
        blocks.LineSpacing = 0.9f;

        var play = UiKit.Shape(rt, "Play", new Vector2(124, 124), Color.White, shape: ImageShape.Ellipse);
        play.Gradient = new Gradient(Style.Lighter(Style.Green, 0.2f), Style.GreenLip);
        play.Shadow = Style.ButtonShadow;
        play.Outline = new Outline(Color.White, 6);
        play.RectTransform.Place(new Vector2(1, 0), new Vector2(124, 124), new Vector2(-30, 23), new Vector2(1, 0));
        var glyph = UiKit.Icon(play.Transform, "Glyph", Icons.Play, 64);
        glyph.RectTransform.AnchoredPosition = new Vector2(5, 0);

        root.AddComponent(new NextLevelObj { gradient = gradient, cube = cube, picture = picture, titleText = title, blocksText = blocks, btn = btn });
        return root;
    });
}
