/*
 * Builds the object trees of the level-selection screen and of the two kinds of card in its grid.
 * Each method returns a Template around a factory that makes a root, adds the children and ends by
 * attaching the component that drives them. Create's factory calls LevelButton and NewModelCard
 * and hands their templates to the LevelsLayoutManager, along with the ribbon, the labels and the
 * grid's content node. The texts, counts and fill set here are only starting values, and the cards
 * keep their optional marks hidden. MainScene passes Create's template to the MenuLayoutManager.
 */
using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Menu;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Scenes;

/// <summary>
/// The levels screen of a group: a back button, the group's name on a ribbon of its colour with the
/// count of complete levels, a scrolling grid of chunky level buttons (a green fill rising with the
/// level's progress, blue with a check mark once complete) over the scene's sky, with the shared bottom bar.
/// </summary>
public static class LevelsLayout
{
    /// <summary>
    /// Shared by the grid's cells and both card roots, so the two kinds of card line up. Labels
    /// inside have fixed widths (190 for the number, 196 for the caption) that must still fit if
    /// this width of 210 shrinks.
    /// </summary>
    public static readonly Vector2 ButtonSize = new(210, 228);

    public static Template Create() => new("LevelsLayout", () =>
    {
        var root = GameObject.CreateUI("LevelsLayout");
        var rt = ((RectTransform)root.Transform).Stretch();
        // The screen starts fully transparent and nothing in this factory raises the alpha, so
        // whatever shows the layout has to.
        root.AddComponent<CanvasGroup>().Alpha = 0;

        var header = UiKit.Node(rt, "Header", new Vector2(0, MenuChrome.HeaderHeight));
        header.AnchorMin = new Vector2(0, 1);
        header.AnchorMax = new Vector2(1, 1);
        header.Pivot = new Vector2(0.5f, 1);
        // With the anchors spanning the parent's width, X is added to that width, so 0 means full
        // width; Y is the plain height because both anchors sit at the top.
        header.SizeDelta = new Vector2(0, MenuChrome.HeaderHeight);
        header.AnchoredPosition = Vector2.Zero;

        var titleBack = UiKit.Shape(header, "TitleBack", new Vector2(640, 150), Color.White, Style.RadiusPill);
        titleBack.Gradient = new Gradient(Color.White, new Color(0.82f, 0.82f, 0.86f));
        titleBack.Shadow = Style.PanelShadow;
        titleBack.Outline = new Outline(Color.White, 8);
        titleBack.RectTransform.Place(new Vector2(0.5f, 1), titleBack.RectTransform.SizeDelta, new Vector2(0, -Style.PadL), new Vector2(0.5f, 1));
        var title = UiKit.Label(titleBack.Transform, "Title", Tr.Get("groups.group"), Style.FontTitle, Color.White, size: new Vector2(580, 130));
        title.OutlineWidth = 7;

        var countPill = UiKit.Shape(header, "CompletePill", new Vector2(300, 96), Style.Panel, Style.RadiusPill);
        countPill.Shadow = Style.ButtonShadow;
        // The pill spans 226 to 322 units below the header's top, so it clears the ribbon, which
        // ends at PadL + 150, only while PadL stays under 76.
        countPill.RectTransform.Place(new Vector2(0.5f, 1), countPill.RectTransform.SizeDelta, new Vector2(0, -226), new Vector2(0.5f, 1));
        var star = UiKit.Icon(countPill.Transform, "Star", Icons.Star, 64);
        star.Color = Style.Gold;
        star.RectTransform.Place(new Vector2(0, 0.5f), star.RectTransform.SizeDelta, new Vector2(26, 0), new Vector2(0, 0.5f));
        var complete = UiKit.Label(countPill.Transform, "CompleteText", Tr.Format("common.fraction", ("done", 0), ("total", 0)), Style.FontBody, Style.Ink, size: new Vector2(200, 80));
        complete.RectTransform.Place(new Vector2(0, 0.5f), complete.RectTransform.SizeDelta, new Vector2(86, 0), new Vector2(0, 0.5f));

        // Cells of 210 with gaps of 40 need 960 units for four columns and 1960 for eight;
        // changing either value changes how many fit.
        var scroll = MenuChrome.ScrollArea(rt, "LevelsScroll", MenuChrome.HeaderHeight, new GridLayoutGroup
        {
            CellSize = ButtonSize,
            Spacing = new Vector2(40, 44),
            // Four columns on a portrait screen, up to eight across a wide one.
            Constraint = GridConstraint.Flexible,
            MaxColumns = 8,
            ChildAlignment = TextAnchor.UpperCenter,
            Padding = new RectOffset(0, 0, 34, 60),
        });

        var manager = root.AddComponent(new LevelsLayoutManager
        {
            titleBack = titleBack,
            title = title,
            completeText = complete,
            levelTemplate = LevelButton(),
            newModelTemplate = NewModelCard(),
            grid = scroll.Content!,
            showsBottomBar = true,
        });
        // Comes after the manager because the button's handler is one of its methods.
        MenuChrome.BackButton(rt, manager.OnBackBtnPressed);
        // Set after AddComponent has returned, so code that the manager runs while being added
        // can't rely on the note.
        manager.tapNote = MenuChrome.TapNote(rt);
        return root;
    });

    /// <summary>A level button: a white face on a darker lip, the progress fill rising from the bottom, the number, a check mark once complete.</summary>
    public static Template LevelButton() => new("LevelButton", () =>
    {
        var root = GameObject.CreateUI("LevelButton");
        var rt = (RectTransform)root.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), ButtonSize, Vector2.Zero);
        const float radius = 44;
        var lip = root.AddComponent(new Image { Color = Style.PanelInset, CornerRadius = radius, Shadow = Style.ButtonShadow });
        _ = lip;

        var faceRt = UiKit.Fill(rt, "Face");
        // The face is shorter than the root by the lip and moved up by half of it, which keeps the
        // top edges level and bares the lip below. With a lip of 12, a 228 root gets a 216 face
        // from -102 to 114, against the root's -114 to 114.
        faceRt.SizeDelta = new Vector2(0, -Style.ButtonLip);
        faceRt.AnchoredPosition = new Vector2(0, Style.ButtonLip / 2);
        // Passes the pointer by, leaving the root's lip image to catch presses over the whole
        // button, lip included.
        var face = faceRt.GameObject.AddComponent(new Image { Color = Style.Panel, CornerRadius = radius, RaycastTarget = false });

        // A child of the face, so a full fill covers the face and leaves the lip visible.
        var fillRt = UiKit.Fill(faceRt, "Fill");
        var fill = fillRt.GameObject.AddComponent(new Image
        {
            Color = Style.Green,
            Gradient = new Gradient(Color.White, new Color(0.86f, 0.86f, 0.86f)),
            CornerRadius = radius,
            FillMethod = FillMethod.Vertical,
            FillOrigin = 0,
            FillAmount = 0,
            RaycastTarget = false,
        });
        var shine = UiKit.Shape(faceRt, "Shine", Vector2.Zero, Color.White.WithAlpha(0.3f), radius * 0.6f);
        shine.RectTransform.AnchorMin = new Vector2(0, 0.6f);
        shine.RectTransform.AnchorMax = new Vector2(1, 1);
        // Anchored to the top 40% of the face, then inset by 20 on each side and by 8 above and
        // below.
        shine.RectTransform.SizeDelta = new Vector2(-40, -16);
        shine.RectTransform.AnchoredPosition = Vector2.Zero;

        var number = UiKit.Label(faceRt, "Number", "1", Style.FontTitle, Style.Ink, size: new Vector2(190, 130));
        number.OutlineWidth = 0;
        var check = UiKit.Shape(rt, "Check", new Vector2(70, 70), Style.Green, shape: ImageShape.Ellipse);
        check.Outline = new Outline(Color.White, 6);
        check.Shadow = Style.IconShadow;
        // Sticks out 12 past the top right corner, and the edit button 14 past the top left; the
        // grid's gaps and top padding of 34 leave room for both.
        check.RectTransform.Place(new Vector2(1, 1), check.RectTransform.SizeDelta, new Vector2(12, 12), new Vector2(1, 1));
        UiKit.CheckMark(check.Transform, 44, Color.White);
        check.GameObject.SetActive(false);

        // Presses tint the face, not the lip. No click listener is added here; LevelObj receives
        // the button.
        var btn = root.AddComponent(new Button { TargetGraphic = face });
        var edit = UiKit.IconButton(rt, "EditButton", Icons.Edit, ButtonKind.Secondary, 84);
        edit.RectTransform.Place(new Vector2(0, 1), edit.RectTransform.SizeDelta, new Vector2(-14, 14), new Vector2(0, 1));
        edit.GameObject.SetActive(false);
        root.AddComponent(new LevelObj { fillImage = fill, levelNumberText = number, btn = btn, completeMark = check.GameObject, editButton = edit.Button });
        return root;
    });

    /// <summary>The first card of the player's own models: a purple tile with a plus, "New model" under it; opens the editor.</summary>
    public static Template NewModelCard() => new("NewModelCard", () =>
    {
        var root = GameObject.CreateUI("NewModelCard");
        var rt = (RectTransform)root.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), ButtonSize, Vector2.Zero);
        const float radius = 44;
        var (faceColour, lipColour) = Style.ButtonColors(ButtonKind.Special);
        root.AddComponent(new Image { Color = lipColour, CornerRadius = radius, Shadow = Style.ButtonShadow });
        var faceRt = UiKit.Fill(rt, "Face");
        faceRt.SizeDelta = new Vector2(0, -Style.ButtonLip);
        faceRt.AnchoredPosition = new Vector2(0, Style.ButtonLip / 2);
        // White here, so the gradient alone carries the card's colours, unlike the level button's
        // fill, where a neutral gradient shades a green.
        var face = faceRt.GameObject.AddComponent(new Image
        {
            Color = Color.White, Gradient = new Gradient(Style.Lighter(faceColour, 0.2f), faceColour), CornerRadius = radius, RaycastTarget = false,
        });
        var plus = UiKit.Icon(faceRt, "Plus", Icons.Plus, 96);
        plus.Shadow = Style.IconShadow;
        plus.RectTransform.AnchoredPosition = new Vector2(0, 30);
        var caption = UiKit.Label(faceRt, "Caption", Core.Texts.Tr.Get("editor.new_model"), Style.FontTiny, Color.White, size: new Vector2(196, 60));
        caption.RectTransform.AnchoredPosition = new Vector2(0, -62);
        // Adds the click sound alone; whoever uses the card attaches what else a press does.
        root.AddComponent(new Button { TargetGraphic = face }).OnClick.AddListener(Core.SoundEffects.PlayButton);
        return root;
    });
}
