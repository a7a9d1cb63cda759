using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Features;
using CubeCity.Game.Menu;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Scenes;

/// <summary>
/// Layout 2, the building view: the model's picture over turning rays (on the scene's sky), the
/// tap area, the top bar, the back button, the side progress bar, the tap hint, the map button with its
/// badge, the collect panel and the level-complete texts, with the controllers of one building run on the
/// root. <paramref name="afterCollect"/> is told after the collect panel has handed over (views built
/// without the menus).
/// </summary>
public static class BuildingLayout
{
    public static Template Create(RenderTexture picture, Action? afterCollect = null) => new("BuildingLayout", () =>
    {
        var root = GameObject.CreateUI("BuildingLayout");
        var rt = (RectTransform)root.Transform;
        rt.Stretch();
        root.AddComponent<CanvasGroup>();
        var layout = root.AddComponent<BuildingLayoutManager>();

        Rays(rt);
        // The picture spans the full screen height, as the tap camera does, so a cube starts right under the finger.
        var view = UiKit.Fill(rt, "BuildView");
        var raw = GameObject.CreateUI("mainRawImage", view).AddComponent(new RawImage { Texture = picture, RaycastTarget = false });
        raw.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 1000), Vector2.Zero);

        var tapArea = UiKit.Fill(rt, "TapArea").GameObject;
        tapArea.AddComponent(new Image { Color = Color.Clear });
        tapArea.AddComponent<TapDetector>();

        var side = SideProgress(rt);
        var topBar = TopBar(rt);
        MenuChrome.BackButton(rt, layout.OnBackBtnPressed, new Vector2(Style.PadM + Style.PadM, -(Style.PadM + Style.IconSize + Style.PadS + Style.PadM)));
        DailyRewardPanel.Create(rt);
        SideBlocksPanel.Create(rt);
        TapHint(rt);
        MapBadge(rt);
        PowerUpsPanel.Create(rt);
        CityBonusPill.Create(rt);
        LevelComplete(rt);
        var collect = CollectPanel(rt, afterCollect);
        ShopHintPanel.Create(rt);
        LoadingCard(rt);
        // Made last, so the note that answers a press with no video ready draws over the panels.
        collect.tapNote = MenuChrome.TapNote(rt);

        root.AddComponent<GameManager>();
        root.AddComponent<BlockManager>();
        root.AddComponent<NextBlocksManager2>();
        root.AddComponent(new BlockMaterialManager { materials = [.. MaterialLibrary.GetMaterials()] });
        root.AddComponent(new BlocksPlacer
        {
            blockTemplate = WorldObjects.Block(Mesh.Cube),
            fenceTemplate = WorldObjects.Block(GameMeshes.Fence, "Fence"),
            fenceMesh = GameMeshes.Fence,
            coinTemplate = WorldObjects.Pickup(GameMeshes.Coin, WorldObjects.CoinMaterial, 0.8f, "Coin"),
            gemTemplate = WorldObjects.Pickup(GameMeshes.Gem, WorldObjects.GemMaterial, 1.1f, "Gem"),
            blocksHolder = Objects.Find("blocksHolder")?.Transform!,
        });
        root.AddComponent<AsyncGameInfoSaver>();
        root.AddComponent<FinishManager>();
        root.AddComponent(new LevelProgress { sideProgress = side });
        _ = topBar;
        return root;
    });

    /// <summary>The rays behind the model; the sky and its clouds are the scene's backdrop, behind every layout.</summary>
    private static void Rays(RectTransform parent)
    {
        // The full-size holder carries the manager and stays still, while the manager is given
        // only the icon inside it to turn. The icon is placed by its centre, 60 above the middle
        // of the view.
        var holder = UiKit.Fill(parent, "Rays");
        var rays = UiKit.Icon(holder, "BackRays", Art.Rays, 1900);
        rays.Color = Color.White.WithAlpha(0.55f);
        rays.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1900, 1900), new Vector2(0, 60));
        holder.GameObject.AddComponent(new BackRaysManager { backRays = rays.Transform });
    }

    private static Image SideProgress(RectTransform parent)
    {
        var bar = UiKit.ProgressBar(parent, "SideProgress", new Vector2(52, 760));
        bar.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(52, 760), new Vector2(Style.PadL, -40), new Vector2(0, 0.5f));
        bar.Track.Shadow = Style.ButtonShadow;
        // The bar and the remaining-blocks column make room for the celebration, as the top bar's title does.
        bar.RectTransform.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        bar.RectTransform.GameObject.AddComponent<FadeOnFinish>();
        bar.Fill.FillMethod = FillMethod.Vertical;
        bar.Fill.FillOrigin = 0;
        bar.Value = 0;
        return bar.Fill;
    }

    /// <summary>The card with the level's opening progress, in the middle of the view (shown only while a big level opens).</summary>
    private static void LoadingCard(RectTransform parent)
    {
        var (panel, group) = UiKit.GroupPanel(parent, "LevelLoading", new Vector2(620, 280));
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), panel.RectTransform.SizeDelta, new Vector2(0, 60));
        panel.RaycastTarget = false;
        var caption = UiKit.Label(panel.Transform, "Caption", Tr.Get("building.loading_level"), Style.FontHeading, Style.Ink, size: new Vector2(560, 100));
        caption.RectTransform.Place(new Vector2(0.5f, 1), caption.RectTransform.SizeDelta, new Vector2(0, -Style.PadL), new Vector2(0.5f, 1));
        var bar = UiKit.ProgressBar(panel.Transform, "Bar", new Vector2(520, 60), Style.Gold);
        bar.Track.Color = Style.PanelInset;
        bar.RectTransform.Place(new Vector2(0.5f, 0), bar.RectTransform.SizeDelta, new Vector2(0, Style.PadXL), new Vector2(0.5f, 0));
        panel.GameObject.AddComponent(new LevelLoadingView { group = group, fill = bar.Fill });
    }

    private static TopBarManager TopBar(RectTransform parent)
    {
        var bar = UiKit.Node(parent, "TopBar", new Vector2(0, Style.TopBarHeight + 90));
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(-2 * Style.PadM, Style.TopBarHeight + 90);
        bar.AnchoredPosition = new Vector2(0, -Style.PadM);

        var (_, coins) = UiKit.CurrencyPill(bar, "Coins", Icons.Coin, "0", 330);
        coins.Transform.Parent!.GameObject.GetComponent<Image>()!.RectTransform
            .Place(new Vector2(0, 1), new Vector2(330, Style.IconSize + Style.PadS), new Vector2(Style.PadM, 0), new Vector2(0, 1));
        var (_, gems) = UiKit.CurrencyPill(bar, "Gems", Icons.Gem, "0", 250);
        gems.Transform.Parent!.GameObject.GetComponent<Image>()!.RectTransform
            .Place(new Vector2(1, 1), new Vector2(250, Style.IconSize + Style.PadS), new Vector2(0, 0), new Vector2(1, 1));

        // The level's title and bar give way to the level-complete texts at the finish.
        var info = UiKit.Fill(bar, "LevelInfo");
        info.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        info.GameObject.AddComponent<FadeOnFinish>();
        var title = UiKit.Label(info, "LevelTitle", Tr.Format("common.level_number", ("number", "00")), Style.FontHeading, Color.White);
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(600, 90), new Vector2(0, Style.ProgressHeight + 4), new Vector2(0.5f, 0));
        var progress = UiKit.ProgressBar(info, "LevelProgress", new Vector2(560, Style.ProgressHeight));
        progress.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(560, Style.ProgressHeight), new Vector2(0, 0), new Vector2(0.5f, 0));
        progress.Track.Shadow = Style.ButtonShadow;

        return bar.GameObject.AddComponent(new TopBarManager
        {
            coinsText = coins,
            gemsText = gems,
            levelText = title,
            levelProgress = progress.Fill,
        });
    }

    private static void TapHint(RectTransform parent)
    {
        var hint = UiKit.Node(parent, "TapHint", new Vector2(640, 260));
        // Just above the daily goals card, which stands at the bottom of every window: the hint's lowest part, its
        // caption 150 under the middle, stays clear of the card's top while it pulses (scale 1.1).
        var above = Style.PadM + DailyRewardPanel.Size.Y + Style.PadM;
        hint.Place(new Vector2(0.5f, 0), new Vector2(640, 260), new Vector2(0, above + 150 * 1.1f), new Vector2(0.5f, 0.5f));
        var group = hint.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var ring = UiKit.Shape(hint, "Ring", new Vector2(150, 150), Color.White.WithAlpha(0.35f), shape: ImageShape.Ellipse);
        ring.Outline = new Outline(Color.White, 12);
        ring.RectTransform.AnchoredPosition = new Vector2(0, 60);
        var finger = UiKit.Icon(hint, "Finger", Art.Finger, 150);
        finger.RectTransform.AnchoredPosition = new Vector2(34, 10);
        var text = UiKit.Label(hint, "Text", Tr.Get("building.tap_to_build"), Style.FontHeading, Color.White);
        text.RectTransform.AnchoredPosition = new Vector2(0, -100);
        hint.GameObject.AddComponent<TapHintManager>();
    }

    private static void MapBadge(RectTransform parent)
    {
        var button = UiKit.IconButton(parent, "MapButton", Icons.Map, ButtonKind.Secondary);
        // The manager sits on the button itself, and the button is made without a handler, so the
        // click is connected once the component exists.
        var bar = button.GameObject.AddComponent<BottomBarManager>();
        button.Button.OnClick.AddListener(bar.OnMapClicked);
        // Above the collect panel, so the badge stays in sight during the finish.
        button.RectTransform.Place(new Vector2(1, 0), button.RectTransform.SizeDelta, new Vector2(-Style.PadL, 600), new Vector2(1, 0));
        var badge = UiKit.Node(button.RectTransform, "MapCounter", new Vector2(Style.BadgeSize, Style.BadgeSize));
        // Centred on the button's top right corner and moved 8 outwards both ways. As part of it
        // covers the button, its group lets presses through to the button below.
        badge.Place(new Vector2(1, 1), badge.SizeDelta, new Vector2(8, 8), new Vector2(0.5f, 0.5f));
        badge.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var (circle, count) = UiKit.Badge(badge, "Circle", "");
        circle.RectTransform.Stretch();
        badge.GameObject.AddComponent(new MapCounterManager { countText = count, counterCirce = circle });
    }

    /// <summary>
    /// How far the finish's texts (to the left) and the collect panel (to the right) stand from the middle on a
    /// canvas shorter than the reference: stacked above and below the model they would leave it a thin strip,
    /// so the model takes the whole height between them (<see cref="FinishManager"/> frames it there).
    /// </summary>
    public const float FinishColumnX = 850f;

    /// <summary>Moves a part of the finish to its column on a short canvas and back to the middle on a tall one (x only: the panel slides in along y).</summary>
    private static void ShortCanvasColumn(RectTransform part, float x) =>
        part.GameObject.AddComponent(new CanvasHeightSwitch
        {
            tall = p => p.AnchoredPosition = p.AnchoredPosition with { X = 0 },
            shortCanvas = p => p.AnchoredPosition = p.AnchoredPosition with { X = x },
        });

    private static void LevelComplete(RectTransform parent)
    {
        // In the top bar's place (its level title fades out at the finish), clear of the model below.
        var box = UiKit.Node(parent, "LevelComplete", new Vector2(900, 450));
        box.Place(new Vector2(0.5f, 1), new Vector2(900, 450), new Vector2(0, -150), new Vector2(0.5f, 1));
        var group = box.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        ShortCanvasColumn(box, -FinishColumnX);
        // As wide as the space between the back button and its mirror on the right; a long number shrinks.
        var titleSize = new Vector2(Canvas.ReferenceResolution.X - 2 * (Style.PadM + Style.PadM + Style.IconButtonSize + Style.PadS), 280);
        var title = UiKit.Label(box, "LevelCompleteText", Tr.Format("building.level_complete", ("level", Tr.Format("common.level_number", ("number", "00")))), Style.FontHero, Color.White, size: titleSize);
        title.RectTransform.Place(new Vector2(0.5f, 1), titleSize, Vector2.Zero, new Vector2(0.5f, 1));
        title.OutlineWidth = 8;
        title.Wrap = false;
        title.AutoShrink = true;

        var groupBack = UiKit.Shape(box, "GroupLevelsBack", new Vector2(250, 84), Style.Blue, Style.RadiusPill);
        groupBack.Shadow = Style.ButtonShadow;
        groupBack.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(250, 84), new Vector2(-150, 58), new Vector2(0.5f, 0));
        var groupText = UiKit.Label(groupBack.Transform, "GroupLevelsCompleteText", "0/0", Style.FontHeading, Color.White);
        groupText.RectTransform.Stretch();
        var groupCaption = UiKit.Label(box, "GroupCaption", Tr.Get("building.group"), Style.FontTiny, Color.White);
        groupCaption.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(300, 50), new Vector2(-150, 8), new Vector2(0.5f, 0));

        var allBack = UiKit.Shape(box, "AllLevelsBack", new Vector2(250, 84), Style.Purple, Style.RadiusPill);
        allBack.Shadow = Style.ButtonShadow;
        allBack.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(250, 84), new Vector2(150, 58), new Vector2(0.5f, 0));
        var allText = UiKit.Label(allBack.Transform, "AllLevelsCompleteText", "0/0", Style.FontHeading, Color.White);
        allText.RectTransform.Stretch();
        var allCaption = UiKit.Label(box, "AllCaption", Tr.Get("building.all_levels"), Style.FontTiny, Color.White);
        allCaption.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(300, 50), new Vector2(150, 8), new Vector2(0.5f, 0));

        box.GameObject.AddComponent(new LevelCompleteInfoLayout
        {
            levelCompleteText = title,
            groupLevelsCompleteText = groupText,
            allLevelsCompleteText = allText,
            groupLevelsBack = groupBack,
        });
    }

    /// <summary>A coin image that flies to the top bar with a payout (the finish reward, the daily reward).</summary>
    public static Template FlyingCoin() => new("FlyingCoin", () =>
    {
        var coin = GameObject.CreateUI("FlyingCoin");
        var image = coin.AddComponent(new Image { Sprite = Icons.Coin, PreserveAspect = true, RaycastTarget = false });
        image.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(96, 96), Vector2.Zero, new Vector2(0.5f, 0.5f));
        return coin;
    });

    private static CollectButtons CollectPanel(RectTransform parent, Action? afterCollect)
    {
        var size = new Vector2(820, 470);
        var (panel, _) = UiKit.GroupPanel(parent, "CollectPanel", size);
        panel.RectTransform.Place(new Vector2(0.5f, 0), size, new Vector2(0, 70), new Vector2(0.5f, 0));
        ShortCanvasColumn(panel.RectTransform, FinishColumnX);

        var heading = UiKit.Label(panel.Transform, "Heading", Tr.Get("building.reward"), Style.FontSmall, Style.InkSoft);
        heading.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(600, 60), new Vector2(0, -Style.PadM), new Vector2(0.5f, 1));

        var coinsLayout = UiKit.Node(panel.Transform, "CoinsLayout", new Vector2(600, 140));
        coinsLayout.Place(new Vector2(0.5f, 1), new Vector2(600, 140), new Vector2(0, -100), new Vector2(0.5f, 1));
        var coinIcon = UiKit.CoinIcon(coinsLayout, 120);
        coinIcon.RectTransform.AnchoredPosition = new Vector2(-150, 0);
        coinIcon.Shadow = Style.IconShadow;
        var coinsText = UiKit.Label(coinsLayout, "CoinsText", "0", Style.FontTitle, Style.Ink, TextAnchor.MiddleLeft, new Vector2(360, 130));
        coinsText.RectTransform.AnchoredPosition = new Vector2(110, 0);

        var buttons = UiKit.Node(panel.Transform, "ButtonsLayout", new Vector2(740, Style.ButtonHeightLarge));
        buttons.Place(new Vector2(0.5f, 0), buttons.SizeDelta, new Vector2(0, Style.PadL), new Vector2(0.5f, 0));

        var collect = panel.GameObject.AddComponent(new CollectButtons
        {
            coinsText = coinsText,
            coinsLayout = coinsLayout,
            btnsLayout = buttons,
            afterCollect = afterCollect,
            coinTemplate = FlyingCoin(),
        });
        var collectButton = UiKit.Button(buttons, "CollectButton", Tr.Get("building.collect"), ButtonKind.Primary, new Vector2(400, Style.ButtonHeightLarge), collect.OnCollectPressed);
        collectButton.RectTransform.AnchoredPosition = new Vector2(170, 0);
        var doubleButton = DoubleCoinsButton.Create(buttons, collect.OnDoubleCoinsPressed).RectTransform;
        doubleButton.AnchoredPosition = new Vector2(-205, 0);
        collect.doubleButton = doubleButton;
        // Enter collects as soon as the panel shows, without a Tab to it first.
        collectButton.Button.DefaultFocus = true;

        // A picture of the finished model, without the interface, over a clean sky.
        var shot = UiKit.IconButton(panel.Transform, "PictureButton", Icons.Camera, ButtonKind.Secondary, Style.IconButtonSize * 0.8f);
        shot.RectTransform.Place(new Vector2(1, 1), shot.RectTransform.SizeDelta, new Vector2(-Style.PadM, -Style.PadM), new Vector2(1, 1));
        var pictures = shot.Button.GameObject.AddComponent(new PictureButton
        {
            what = "model",
            // The building view leaves room around the model for its panels; the picture does not need it.
            zoom = 1.6f,
            cameras = () => Objects.Find("BuildingCamera")?.GetComponent<Camera>() is { } c ? [c] : [],
        });
        shot.Button.OnClick.AddListener(pictures.Take);
        return collect;
    }
}
