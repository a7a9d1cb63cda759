/*
 * Builds the editor's screen once and then copies the editor's state onto it whenever that state
 * changes. Create adds the component to the canvas, Awake builds the widgets, subscribes to
 * StateChanged and draws the first state, and OnDestroy unsubscribes. Control runs in a loop: a
 * button calls a method of EditorManager, and the HUD changes only when Refresh reads the result
 * back, so the buttons themselves never alter a widget. Update handles just the blinking caret.
 * The widget fields are filled by Build and its helpers, so Refresh must not run before them.
 */
using System.Globalization;
using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core.Texts;
using CubeCity.Game.Editor;
using CubeCity.Game.Import;

namespace CubeCity.Game.Scenes;

/// <summary>
/// The editor's interface: builds its panels and keeps them showing the editor's state (the tool and mirror
/// buttons lit while on, the counts, the palette's order and its chosen kind, the help and name panels).
/// </summary>
public sealed class EditorHud : Component
{
    /// <summary>
    /// Button and Tile are the sides of the square buttons and palette tiles. Tile also sets the
    /// palette's height, and through it how high the left and right columns stand, so changing it
    /// moves those too.
    /// </summary>
    private const float Button = 128f;
    private const float Tile = 118f;

    public EditorManager editor = null!;
    public GameObject area = null!;
    public Label title = null!;
    public Label count = null!;
    public Label kindName = null!;
    public Label layer = null!;
    public Label plateText = null!;
    public GameObject help = null!;
    public GameObject namePanel = null!;
    public Label nameText = null!;
    public Label nameProblem = null!;
    public KitButton undo = null!;
    public KitButton redo = null!;
    public RectTransform paletteContent = null!;
    public ScrollRect paletteScroll = null!;
    /// <summary>
    /// Filled while the tools are built, one ring per tool; Refresh shows the ring of the current
    /// tool and hides the rest.
    /// </summary>
    public readonly Dictionary<EditorTool, Image> toolRings = [];
    public Image mirrorXRing = null!;
    public Image mirrorZRing = null!;
    /// <summary>
    /// Keyed by kind name, compared exactly. The rectangle is used to reorder the palette and the
    /// image to mark the chosen kind. Names must be unique: a second kind of the same name would
    /// replace the entry, and the first tile would no longer be marked or moved.
    /// </summary>
    public readonly Dictionary<string, (RectTransform Tile, Image Lip)> tiles = new(StringComparer.Ordinal);

    /// <summary>
    /// The recent kinds' names as last laid out, joined by commas. It starts empty, so while no
    /// kind has been used the tiles keep the order they were built in.
    /// </summary>
    private string order = "";
    private Image caret = null!;

    /// <summary>The name panel's caret blinks twice a second.</summary>
    protected override void Update()
    {
        // The caret shows for the first 0.6 of each second and hides for the rest: at 12.3 it is
        // on, at 12.7 off. With no name prompt it is left alone, since its panel is hidden anyway.
        if (editor.NamePrompt != null) caret.GameObject.SetActive(Host.Time.Now % 1.0 < 0.6);
    }

    /// <summary>
    /// Both references are set before AddComponent, because Awake builds from them.
    /// </summary>
    public static EditorHud Create(RectTransform canvas, EditorManager editor, GameObject area) =>
        canvas.GameObject.AddComponent(new EditorHud { editor = editor, area = area });

    /// <summary>After the editor's own creation (it was added first), which has read the kinds and the model.</summary>
    protected override void Awake()
    {
        Build((RectTransform)Transform);
        var hit = area;
        // True only when the topmost interface element under the point is the view area itself. A
        // point over a button or panel hits another object and a point over nothing gives null, so
        // neither counts as being over the view.
        editor.OverView = screen => Host.UI.Raycast(screen)?.GameObject == hit;
        // Subscribing comes after Build, as Refresh writes to widgets that Build creates. The
        // direct call below then shows the state the editor already has, without waiting for a
        // change.
        editor.StateChanged += Refresh;
        Refresh();
    }

    /// <summary>
    /// Without this the editor would keep a reference to the destroyed HUD and go on calling its
    /// Refresh.
    /// </summary>
    protected override void OnDestroy() => editor.StateChanged -= Refresh;

    /// <summary>
    /// Creation order matters: later siblings lie over earlier ones, and both side columns are
    /// placed from the palette's height.
    /// </summary>
    private void Build(RectTransform canvas)
    {
        // Top: back, the name with the count, save and help.
        var back = UiKit.IconButton(canvas, "BackButton", Icons.Back, ButtonKind.Danger, 120, editor.Back);
        back.RectTransform.Place(new Vector2(0, 1), back.RectTransform.SizeDelta, new Vector2(Style.PadL, -Style.PadL - 6), new Vector2(0, 1));
        var pill = UiKit.Panel(canvas, "TitlePill", new Vector2(420, 150), Style.Panel.WithAlpha(0.95f), Style.RadiusMedium);
        pill.RectTransform.Place(new Vector2(0.5f, 1), pill.RectTransform.SizeDelta, new Vector2(0, -Style.PadL), new Vector2(0.5f, 1));
        title = UiKit.Label(pill.Transform, "ModelName", "", Style.FontHeading, Style.Ink, size: new Vector2(390, 84));
        title.RectTransform.Place(new Vector2(0.5f, 1), title.RectTransform.SizeDelta, new Vector2(0, -12), new Vector2(0.5f, 1));
        count = UiKit.Label(pill.Transform, "CubeCount", "", Style.FontTiny, Style.InkSoft, size: new Vector2(390, 50));
        count.RectTransform.Place(new Vector2(0.5f, 0), count.RectTransform.SizeDelta, new Vector2(0, 14), new Vector2(0.5f, 0));
        var helpButton = UiKit.Button(canvas, "HelpButton", "?", ButtonKind.Secondary, new Vector2(120, 120), editor.ToggleHelp);
        helpButton.RectTransform.Place(new Vector2(1, 1), helpButton.RectTransform.SizeDelta, new Vector2(-Style.PadL, -Style.PadL - 6), new Vector2(1, 1));
        var save = UiKit.IconButton(canvas, "SaveButton", Icons.Save, ButtonKind.Primary, 120, editor.SaveNow);
        save.RectTransform.Place(new Vector2(1, 1), save.RectTransform.SizeDelta, new Vector2(-Style.PadL - 120 - Style.PadS, -Style.PadL - 6), new Vector2(1, 1));

        // The palette along the bottom, over the whole width; its header names the chosen kind.
        const float paletteHeight = 2 * Tile + 3 * 16 + 84;
        // This comes to 368 units: two rows of 118, 48 for gaps and 84 for the header. The width
        // passed here is provisional, as the anchors set next span the canvas.
        var palette = UiKit.Panel(canvas, "Palette", new Vector2(0, paletteHeight), Style.Panel.WithAlpha(0.96f), Style.RadiusLarge);
        palette.RectTransform.AnchorMin = new Vector2(0, 0);
        palette.RectTransform.AnchorMax = new Vector2(1, 0);
        palette.RectTransform.Pivot = new Vector2(0.5f, 0);
        // With anchors at both sides, the width is an amount added to the canvas width, so minus
        // two PadM leaves one PadM free on either side.
        palette.RectTransform.SizeDelta = new Vector2(-2 * Style.PadM, paletteHeight);
        palette.RectTransform.AnchoredPosition = new Vector2(0, Style.PadM);
        kindName = UiKit.Label(palette.Transform, "KindName", "", Style.FontSmall, Style.Ink, TextAnchor.MiddleLeft, new Vector2(700, 70));
        kindName.RectTransform.Place(new Vector2(0, 1), kindName.RectTransform.SizeDelta, new Vector2(Style.PadM, -10), new Vector2(0, 1));
        var grid = new GridLayoutGroup { CellSize = new Vector2(Tile, Tile), Spacing = new Vector2(14, 14), Padding = RectOffset.All(14) };
        paletteScroll = UiKit.ScrollView(palette.Transform, "PaletteScroll", Vector2.Zero, out paletteContent, grid);
        var view = (RectTransform)paletteScroll.Transform;
        view.Stretch();
        // The view is stretched over the palette, then shrunk and shifted to clear the header.
        // Around a centred pivot this leaves 90 units above it (the 84 of the header and 6 more)
        // and PadS minus 6 below.
        view.SizeDelta = new Vector2(-2 * Style.PadS, -84 - Style.PadS);
        view.AnchoredPosition = new Vector2(0, -42 + Style.PadS / 2 - 6);
        // Tiles need paletteContent, which the ScrollView call has just assigned.
        foreach (var kind in editor.Kinds) AddTile(kind);

        // Tools down the left, above the palette.
        var tools = UiKit.Node(canvas, "Tools", new Vector2(Button, 7 * Button + 6 * Style.PadS + Style.PadM));
        // The column stands on the palette's top edge: the palette's own bottom margin and height
        // come first, then PadL of space.
        tools.Place(new Vector2(0, 0), tools.SizeDelta, new Vector2(Style.PadL, paletteHeight + Style.PadM + Style.PadL), new Vector2(0, 0));
        var y = 0f;
        // Adds one button at the current depth y and moves y down for the next, so the order of
        // calls is the order on screen. The ring goes back to the caller, which keeps it for
        // Refresh.
        KitButton ToolButton(string name, Texture icon, ButtonKind kind, Action click, out Image ring)
        {
            // The ring first, so it lies behind its button like a gold plate.
            ring = Ring(tools, Button);
            // The ring is 22 units larger than the button, so raising it by 11 makes it stick out
            // equally on all sides.
            ring.RectTransform.Place(new Vector2(0.5f, 1), ring.RectTransform.SizeDelta, new Vector2(0, -y + 11), new Vector2(0.5f, 1));
            var b = UiKit.IconButton(tools, name, icon, kind, Button, click);
            b.RectTransform.Place(new Vector2(0.5f, 1), b.RectTransform.SizeDelta, new Vector2(0, -y), new Vector2(0.5f, 1));
            y += Button + Style.PadS;
            return b;
        }
        (EditorTool Tool, string Name, Texture Icon, ButtonKind Kind)[] toolList =
        [
            (EditorTool.Place, "BuildTool", Icons.Build, ButtonKind.Primary),
            (EditorTool.Erase, "EraseTool", Icons.Erase, ButtonKind.Danger),
            (EditorTool.Paint, "PaintTool", Icons.PaintBrush, ButtonKind.Secondary),
            (EditorTool.Pick, "PickTool", Icons.Pick, ButtonKind.Accent),
            (EditorTool.Box, "BoxTool", Icons.Box, ButtonKind.Special),
        ];
        foreach (var (tool, name, icon, kind) in toolList)
        {
            // Each pass of the loop has its own tool variable, so every click handler keeps the
            // tool of its own button.
            ToolButton(name, icon, kind, () => editor.SetTool(tool), out var ring);
            toolRings[tool] = ring;
        }
        // The last call already added PadS, so this widens the gap to PadM and sets the mirror
        // switches apart from the tools.
        y += Style.PadM - Style.PadS;
        ToolButton("MirrorXButton", Icons.MirrorX, ButtonKind.Light, editor.ToggleMirrorX, out mirrorXRing);
        ToolButton("MirrorZButton", Icons.MirrorZ, ButtonKind.Light, editor.ToggleMirrorZ, out mirrorZRing);
        // Blue replaces the gold that Ring gives. Mirrors switch on and off independently, while
        // just one tool is chosen at a time.
        foreach (var image in new[] { mirrorXRing, mirrorZRing }) image.Gradient = new Gradient(Style.Lighter(Style.Blue, 0.3f), Style.Blue);

        // Undo, redo and the layer view down the right.
        var side = UiKit.Node(canvas, "History", new Vector2(Button, 5 * Button + 4 * Style.PadS + 2 * Button + 110 + Style.PadS));
        side.Place(new Vector2(1, 0), side.SizeDelta, new Vector2(-Style.PadL, paletteHeight + Style.PadM + Style.PadL), new Vector2(1, 0));
        undo = UiKit.IconButton(side, "UndoButton", Icons.Undo, ButtonKind.Light, Button, editor.Undo);
        undo.RectTransform.Place(new Vector2(0.5f, 1), undo.RectTransform.SizeDelta, Vector2.Zero, new Vector2(0.5f, 1));
        redo = UiKit.IconButton(side, "RedoButton", Icons.Redo, ButtonKind.Light, Button, editor.Redo);
        redo.RectTransform.Place(new Vector2(0.5f, 1), redo.RectTransform.SizeDelta, new Vector2(0, -(Button + Style.PadS)), new Vector2(0.5f, 1));
        var layers = UiKit.Panel(side, "LayerView", new Vector2(Button, 2 * Button + 110), Style.Panel.WithAlpha(0.95f), Style.RadiusMedium);
        // The offset is the height of the plate panel, 366, plus PadS, so the layer panel sits
        // right above it. A change to the plate panel's height has to be repeated here.
        layers.RectTransform.Place(new Vector2(0.5f, 0), layers.RectTransform.SizeDelta, new Vector2(0, 2 * Button + 110 + Style.PadS), new Vector2(0.5f, 0));
        var up = UiKit.IconButton(layers.Transform, "LayerUp", Icons.Chevron(up: true), ButtonKind.Secondary, Button - 20, () => editor.Layer(1));
        up.RectTransform.Place(new Vector2(0.5f, 1), up.RectTransform.SizeDelta, new Vector2(0, -10), new Vector2(0.5f, 1));
        var down = UiKit.IconButton(layers.Transform, "LayerDown", Icons.Chevron(up: false), ButtonKind.Secondary, Button - 20, () => editor.Layer(-1));
        down.RectTransform.Place(new Vector2(0.5f, 0), down.RectTransform.SizeDelta, new Vector2(0, 10), new Vector2(0.5f, 0));
        UiKit.Icon(layers.Transform, "LayersIcon", Icons.Layers, 56).Color = Style.InkSoft;
        ((RectTransform)layers.Transform.Find("LayersIcon")!).AnchoredPosition = new Vector2(0, 22);
        layer = UiKit.Label(layers.Transform, "LayerText", "", Style.FontTiny, Style.Ink, size: new Vector2(Button, 46));
        layer.RectTransform.AnchoredPosition = new Vector2(0, -30);

        // The plate's size under the layer view: smaller and larger, never smaller than what stands on it.
        var plate = UiKit.Panel(side, "PlateSize", new Vector2(Button, 2 * Button + 110), Style.Panel.WithAlpha(0.95f), Style.RadiusMedium);
        plate.RectTransform.Place(new Vector2(0.5f, 0), plate.RectTransform.SizeDelta, Vector2.Zero, new Vector2(0.5f, 0));
        var larger = UiKit.IconButton(plate.Transform, "PlateLarger", Icons.Plus, ButtonKind.Special, Button - 20, () => editor.ResizePlate(1));
        larger.RectTransform.Place(new Vector2(0.5f, 1), larger.RectTransform.SizeDelta, new Vector2(0, -10), new Vector2(0.5f, 1));
        var smaller = UiKit.IconButton(plate.Transform, "PlateSmaller", Icons.Minus, ButtonKind.Special, Button - 20, () => editor.ResizePlate(-1));
        smaller.RectTransform.Place(new Vector2(0.5f, 0), smaller.RectTransform.SizeDelta, new Vector2(0, 10), new Vector2(0.5f, 0));
        var plateCaption = UiKit.Label(plate.Transform, "PlateCaption", Tr.Get("editor.plate"), Style.FontTiny * 0.8f, Style.InkSoft, size: new Vector2(Button, 40));
        plateCaption.RectTransform.AnchoredPosition = new Vector2(0, 22);
        plateText = UiKit.Label(plate.Transform, "PlateText", "", Style.FontTiny, Style.Ink, size: new Vector2(Button, 46));
        plateText.RectTransform.AnchoredPosition = new Vector2(0, -24);

        // The two overlays are built last so that they lie over everything else on the canvas.
        help = BuildHelp(canvas);
        namePanel = BuildNamePanel(canvas);
    }

    private void AddTile(CubeKind kind)
    {
        // The lip is the tile's background and also its click target. The texture on it is 22
        // units smaller, leaving a border of 11 that Refresh turns gold for the chosen kind.
        var lip = UiKit.Panel(paletteContent, "Kind:" + kind.Name, new Vector2(Tile, Tile), Style.PanelInset, Style.RadiusSmall, shadow: false);
        var button = lip.GameObject.AddComponent<Button>();
        button.TargetGraphic = lip;
        button.OnClick.AddListener(() => editor.SelectKind(kind));
        // A kind and its material are matched by name alone. If there is no such material, or it
        // has no texture, the tile shows a star in the kind's own colour, scaled from 0-255 to
        // 0-1: 51 becomes 0.2.
        var material = MaterialLibrary.GetMaterials().FirstOrDefault(m => m.Name == kind.Name);
        var face = UiKit.Icon(lip.Transform, "Texture", (Texture?)material?.Texture ?? Icons.Star, Tile - 22);
        face.PreserveAspect = false;
        if (material?.Texture == null) face.Color = new Color(kind.R / 255f, kind.G / 255f, kind.B / 255f);
        tiles[kind.Name] = (lip.RectTransform, lip);
    }

    /// <summary>A gold plate a little larger than a button, put behind it while it is the one chosen.</summary>
    private static Image Ring(RectTransform parent, float size)
    {
        var ring = UiKit.Shape(parent, "Chosen", new Vector2(size + 22, size + 22), Color.White, Style.RadiusMedium + 8);
        ring.Gradient = new Gradient(Style.GoldLight, Style.Gold);
        ring.Shadow = Style.ButtonShadow;
        // The ring reaches past its button, so it must not catch clicks on that rim.
        ring.RaycastTarget = false;
        ring.GameObject.SetActive(false);
        return ring;
    }

    private GameObject BuildHelp(RectTransform canvas)
    {
        var root = UiKit.Fill(canvas, "HelpPanel");
        // A click on the darkened background closes the help. It calls the same toggle as the "?"
        // and confirm buttons, so the editor's HelpShown stays the one record of whether the panel
        // is open.
        UiKit.Dimmer(root).GameObject.AddComponent<Button>().OnClick.AddListener(editor.ToggleHelp);
        // For "drag", K reads "editor.help.drag.keys" and W reads "editor.help.drag". A line added
        // with K therefore needs both texts, while one with literal keys needs only the second.
        string K(string name) => Tr.Get("editor.help." + name + ".keys");
        string W(string name) => Tr.Get("editor.help." + name);
        (string Keys, string What)[] lines =
        [
            (K("left_click"), W("left_click")),
            (K("right_click"), W("right_click")),
            (K("drag"), W("drag")),
            (K("wheel"), W("wheel")),
            (K("arrows"), W("arrows")),
            ("1 2 3 4 5", W("tools")),
            (K("alt"), W("alt")),
            ("C   V", W("kinds")),
            ("X   Z", W("mirror")),
            (K("layers"), W("layers")),
            ("W A S D, Q E", W("cursor")),
            (K("plate"), W("plate")),
            ("Ctrl+Z, Ctrl+Y", W("undo")),
            ("Ctrl+S", W("save")),
            ("Esc", W("esc")),
            (K("pad"), W("pad")),
            ("", W("pad2")),
        ];
        // The height follows the number of lines: 17 lines give 200 + 1326 + 180 = 1706.
        var size = new Vector2(980, 200 + lines.Length * 78 + 180);
        var panel = UiKit.Panel(root, "HelpCard", size);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        var heading = UiKit.Label(panel.Transform, "HelpTitle", Tr.Get("editor.shortcuts"), Style.FontTitle, Style.Ink, size: new Vector2(800, 120));
        heading.RectTransform.Place(new Vector2(0.5f, 1), heading.RectTransform.SizeDelta, new Vector2(0, -Style.PadM), new Vector2(0.5f, 1));
        for (var i = 0; i < lines.Length; i++)
        {
            var row = UiKit.Panel(panel.Transform, "HelpRow", new Vector2(size.X - 2 * Style.PadM, 70), i % 2 == 0 ? Style.PanelTint : Style.Panel, Style.RadiusSmall, shadow: false);
            row.RaycastTarget = false;
            // Rows are 70 high and 78 apart, starting 170 down, below the heading. The last of 17
            // ends at 1488, which leaves 218 for the button and its margin.
            row.RectTransform.Place(new Vector2(0.5f, 1), row.RectTransform.SizeDelta, new Vector2(0, -170 - i * 78), new Vector2(0.5f, 1));
            var keys = UiKit.Label(row.Transform, "Keys", lines[i].Keys, Style.FontTiny, Style.Blue, TextAnchor.MiddleLeft, new Vector2(400, 64));
            keys.RectTransform.Place(new Vector2(0, 0.5f), keys.RectTransform.SizeDelta, new Vector2(Style.PadS, 0), new Vector2(0, 0.5f));
            var what = UiKit.Label(row.Transform, "What", lines[i].What, Style.FontTiny, Style.Ink, TextAnchor.MiddleLeft, new Vector2(500, 64));
            what.RectTransform.Place(new Vector2(0, 0.5f), what.RectTransform.SizeDelta, new Vector2(Style.PadS + 410, 0), new Vector2(0, 0.5f));
        }
        var ok = UiKit.Button(panel.Transform, "HelpOk", Tr.Get("editor.got_it"), ButtonKind.Primary, new Vector2(460, Style.ButtonHeightMedium), editor.ToggleHelp, Style.FontHeading);
        ok.RectTransform.Place(new Vector2(0.5f, 0), ok.RectTransform.SizeDelta, new Vector2(0, Style.PadM), new Vector2(0.5f, 0));
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    private GameObject BuildNamePanel(RectTransform canvas)
    {
        var root = UiKit.Fill(canvas, "NamePanel");
        // Unlike the help's, this background has no click handler, so a stray click beside the
        // card does not discard the typed name.
        UiKit.Dimmer(root);
        var size = new Vector2(940, 640);
        var panel = UiKit.Panel(root, "NameCard", size);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), size, new Vector2(0, 120));
        var heading = UiKit.Label(panel.Transform, "NameTitle", Tr.Get("editor.name_title"), Style.FontTitle * 0.8f, Style.Ink, size: new Vector2(840, 110));
        heading.RectTransform.Place(new Vector2(0.5f, 1), heading.RectTransform.SizeDelta, new Vector2(0, -Style.PadM), new Vector2(0.5f, 1));
        var field = UiKit.Panel(panel.Transform, "NameField", new Vector2(820, 130), Style.PanelTint, Style.RadiusMedium, shadow: false);
        field.Outline = new Outline(Style.Blue, 6);
        field.RectTransform.Place(new Vector2(0.5f, 1), field.RectTransform.SizeDelta, new Vector2(0, -170), new Vector2(0.5f, 1));
        nameText = UiKit.Label(field.Transform, "NameText", "", Style.FontHeading, Style.Ink, TextAnchor.MiddleLeft, new Vector2(760, 110));
        nameText.RectTransform.Place(new Vector2(0.5f, 0.5f), nameText.RectTransform.SizeDelta, Vector2.Zero);
        // Refresh places the caret from the text's width at the label's set font size; shrunken
        // text would end short of that point.
        nameText.AutoShrink = false;
        caret = UiKit.Shape(field.Transform, "Caret", new Vector2(6, 76), Style.Blue, 3);
        caret.RaycastTarget = false;
        var hint = UiKit.Label(panel.Transform, "NameHint", Tr.Get("editor.name_hint"), Style.FontTiny, Style.InkSoft, size: new Vector2(820, 56));
        hint.RectTransform.Place(new Vector2(0.5f, 1), hint.RectTransform.SizeDelta, new Vector2(0, -372), new Vector2(0.5f, 1));
        nameProblem = UiKit.Label(panel.Transform, "NameProblem", "", Style.FontTiny, Style.PinkLip, size: new Vector2(820, 60));
        nameProblem.RectTransform.Place(new Vector2(0.5f, 1), nameProblem.RectTransform.SizeDelta, new Vector2(0, -316), new Vector2(0.5f, 1));
        var cancel = UiKit.Button(panel.Transform, "NameCancel", Tr.Get("editor.cancel"), ButtonKind.Light, new Vector2(360, Style.ButtonHeightMedium), editor.CancelName, Style.FontBody);
        cancel.RectTransform.Place(new Vector2(0.5f, 0), cancel.RectTransform.SizeDelta, new Vector2(-200, Style.PadL), new Vector2(0.5f, 0));
        var ok = UiKit.Button(panel.Transform, "NameSave", Tr.Get("editor.save"), ButtonKind.Primary, new Vector2(360, Style.ButtonHeightMedium), editor.ConfirmName, Style.FontHeading);
        ok.RectTransform.Place(new Vector2(0.5f, 0), ok.RectTransform.SizeDelta, new Vector2(200, Style.PadL), new Vector2(0.5f, 0));
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    /// <summary>
    /// Copies the whole state each time instead of tracking what changed, so it can be called at
    /// any moment after Build. Only the palette's order, at the end, is compared with what was last
    /// shown.
    /// </summary>
    private void Refresh()
    {
        title.Text = editor.ModelName ?? Tr.Get("editor.new_model");
        count.Text = Tr.Count("editor.cubes", editor.Model.Count);
        layer.Text = editor.LayerText;
        plateText.Text = Tr.Format("editor.plate_size", ("size", editor.Model.Plate));
        kindName.Text = editor.Current is { } current ? Pretty(current.Name) : "";
        foreach (var (tool, ring) in toolRings) ring.GameObject.SetActive(tool == editor.Tool);
        mirrorXRing.GameObject.SetActive(editor.Model.MirrorX);
        mirrorZRing.GameObject.SetActive(editor.Model.MirrorZ);
        undo.Button.Interactable = editor.Model.CanUndo;
        redo.Button.Interactable = editor.Model.CanRedo;
        help.SetActive(editor.HelpShown);
        // Null means no prompt is open. An empty string is an open prompt with nothing typed yet,
        // so the panel stays visible and the caret is still placed.
        namePanel.SetActive(editor.NamePrompt != null);
        if (editor.NamePrompt is { } typed)
        {
            nameText.Text = typed;
            var width = Host.TextMeasurer.MeasureWidth(typed, nameText.FontSize, nameText.Font);
            // The label is 760 wide and centred, so its text starts at -380, and the caret stands
            // 8 past the end: a width of 200 puts it at -172. The cap of 750 stops it at 378,
            // within the field's half width of 410.
            caret.RectTransform.AnchoredPosition = new Vector2(-380 + Math.Min(width, 750) + 8, 0);
        }
        nameProblem.Text = editor.NameProblem;
        foreach (var (name, (_, lip)) in tiles)
        {
            // With no current kind the comparison is false for every tile, so none is marked.
            var chosen = editor.Current?.Name == name;
            lip.Color = chosen ? Style.Gold : Style.PanelInset;
            lip.Outline = chosen ? new Outline(Style.GoldDark, 5) : null;
        }
        var now = string.Join(",", editor.Recent.Select(k => k.Name));
        // Leaving here keeps the player's scroll position through ordinary changes. Code added
        // below this line runs only when the recent kinds have changed.
        if (now == order) return;
        order = now;
        var i = 0;
        // The index advances only for kinds that have a tile, so the positions given out run 0, 1,
        // 2 without gaps.
        foreach (var kind in editor.PaletteOrder())
            if (tiles.TryGetValue(kind.Name, out var t)) t.Tile.SetSiblingIndex(i++);
        // The kinds just used now lead the palette: show them.
        paletteScroll.StopMovement();
        // Movement is stopped first because leftover scrolling speed would carry the content away
        // from its start again.
        paletteContent.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A kind's name as a player reads it: "oak_planks" is "Oak planks".</summary>
    public static string Pretty(string name)
    {
        var s = name.Replace('_', ' ');
        // Empty text is returned as it is, since it has no first character to read. Only the first
        // letter is raised, by culture-independent rules, so "i" becomes "I" under any system
        // language.
        return s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
    }
}
