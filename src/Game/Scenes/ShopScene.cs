using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Preview;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using CubeCity.Game.Shop;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Scenes;

/// <summary>
/// Scene 1, the block shop: the wallet and the title over the sky, a back button, the level whose blocks
/// are on sale, a scrolling two-column grid of block cards (a lit cube of the material, its level and the
/// price of the next level in coins or one gem), all behind the loading overlay. Escape presses the back
/// button. The cube pictures are drawn by the game's model renderer.
/// </summary>
public static class ShopScene
{
    public const int Index = 1;

    /// <summary>
    /// Two columns and the 44-unit gap take 2 * 470 + 44 = 984 units, so a wider card has to be
    /// checked against the canvas width. The height must hold the picture, the level line and the
    /// price tag that `Card` stacks.
    /// </summary>
    public static readonly Vector2 CardSize = new(470, 610);

    /// <summary>The edge of a card's cube picture, in pixels (and canvas units).</summary>
    public const int PictureSize = 300;

    /// <summary>
    /// The host's builder takes only the scene, so the lambda carries the options along for the ad
    /// identifiers.
    /// </summary>
    public static void Register(Engine.Hosting.GameHost host, GameOptions options) =>
        host.Scenes.Register(Index, "shop", s => Build(s, options));

    public static void Build(SceneData scene, GameOptions options)
    {
        _ = scene;
        _ = new GameObject("ScreenCamera").AddComponent(new Camera { Clear = ClearMode.Sky, CullingMask = 0, Depth = 0 });
        var canvas = UiKit.Canvas("MainCanvas");
        var rt = canvas.RectTransform;
        var allElements = canvas.GameObject.AddComponent<CanvasGroup>();
        canvas.GameObject.AddComponent<BackKeyManager>();
        canvas.GameObject.AddComponent(new BlockMaterialManager { materials = [.. MaterialLibrary.GetMaterials()] });
        UiKit.SkyBackground(rt);

        var header = MenuChrome.Header(rt, Tr.Get("menu.shop"), out var headerHeight);
        var wallet = header.GameObject.GetComponent<WalletView>()!;
        header.GameObject.AddComponent(new TopBarManager { coinsText = wallet.coinsText, gemsText = wallet.gemsText });

        // Which level's blocks are on sale, and once what a card's level means.
        var captionPill = UiKit.Shape(rt, "LevelCaptionPill", new Vector2(820, CaptionHeight), Style.Panel.WithAlpha(0.95f), Style.RadiusPill);
        captionPill.Shadow = Style.ButtonShadow;
        captionPill.RectTransform.Place(new Vector2(0.5f, 1), captionPill.RectTransform.SizeDelta, new Vector2(0, -(headerHeight + Style.PadM)), new Vector2(0.5f, 1));
        var caption = UiKit.Label(captionPill.Transform, "LevelCaption", "", Style.FontSmall, Style.Ink, size: new Vector2(760, 60));
        caption.RectTransform.Place(new Vector2(0.5f, 1), caption.RectTransform.SizeDelta, new Vector2(0, -Style.PadXS), new Vector2(0.5f, 1));
        var hint = UiKit.Label(captionPill.Transform, "LevelHint", LevelHintText, Style.FontTiny, Style.InkSoft, size: new Vector2(760, 56));
        hint.RectTransform.Place(new Vector2(0.5f, 0), hint.RectTransform.SizeDelta, new Vector2(0, Style.PadXS), new Vector2(0.5f, 0));

        var top = headerHeight + Style.PadM + CaptionHeight + Style.PadS;
        var scroll = UiKit.ScrollView(rt, "BlocksScroll", Vector2.Zero, out var content, new GridLayoutGroup
        {
            CellSize = CardSize,
            Spacing = new Vector2(44, 44),
            // Two columns on a portrait screen, more across a wide one.
            Constraint = GridConstraint.Flexible,
            MaxColumns = 6,
            ChildAlignment = TextAnchor.UpperCenter,
            Padding = new RectOffset(0, 0, 24, 48),
        });
        var scrollRt = (RectTransform)scroll.Transform;
        scrollRt.AnchorMin = Vector2.Zero;
        scrollRt.AnchorMax = Vector2.One;
        scrollRt.OffsetMin = new Vector2(0, Style.PadS);
        scrollRt.OffsetMax = new Vector2(0, -top);

        LoadingManager? loading = null;
        var grid = canvas.GameObject.AddComponent(new ShopBlocksGrid
        {
            blocksHolder = content,
            blockCardTemplate = Card(),
            drawBlock = DrawCube,
            levelCaption = caption,
            loadMainScene = () => loading!.LoadScene(MainScene.Index),
            coinsCounter = wallet.coinsText.RectTransform,
            gemsCounter = wallet.gemsText.RectTransform,
            coinFlyer = Flyer(Icons.Coin),
            gemFlyer = Flyer(Icons.Gem),
        });
        MenuChrome.BackButton(rt, grid.CloseShop, new Vector2(Style.PadL, -(Style.PadM + Style.IconSize + Style.PadS + Style.PadM)));

        var ads = canvas.GameObject.AddComponent(new ShopRewardedAdsManager { gameId = options.Ads.GameId, myPlacementId = options.Ads.ShopPlacementId });
        ads.adBtn = AdButton(rt, ads.ShowRewardedVideo).GameObject;
        (ads.notReadyNote, ads.notReadyText) = NotReadyNote(rt);
        // The list ends above the video offer while it is offered, so no card's price hides under it.
        scroll.GameObject.AddComponent(new KeepClearOfFoot { foot = ads.adBtn, clearance = AdButtonHeight + 2 * Style.PadL, rest = Style.PadS });

        var effects = UiKit.Fill(rt, "PurchaseEffects");
        effects.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        grid.effectsLayer = effects;

        loading = LoadingOverlay.Create(allElements);
        NoticeView.Create();
    }

    /// <summary>
    /// Shared by the button's size and the grid's bottom padding, so both follow a change here.
    /// </summary>
    public const float AdButtonHeight = 170f;

    public const float CaptionHeight = 150f;

    /// <summary>What a card's level means, said once over the cards.</summary>
    public static string LevelHintText => Tr.Get("shop.level_hint");

    /// <summary>A coin or gem that flies from the top bar's counter to a card when it is bought.</summary>
    private static Template Flyer(Texture icon) => new("Flyer", () =>
    {
        var root = GameObject.CreateUI("Flyer");
        ((RectTransform)root.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(84, 84), Vector2.Zero);
        root.AddComponent(new Image { Sprite = icon, RaycastTarget = false, Shadow = Style.IconShadow });
        return root;
    });

    /// <summary>The note over the video offer that a press finding no video ready shows; hidden until then.</summary>
    private static (RectTransform Note, Label Text) NotReadyNote(RectTransform parent)
    {
        var back = UiKit.Shape(parent, "AdNote", new Vector2(820, 96), Style.Ink.WithAlpha(0.88f), Style.RadiusPill);
        back.RaycastTarget = false;
        back.RectTransform.Place(new Vector2(0.5f, 0), back.RectTransform.SizeDelta, new Vector2(0, Style.PadL + AdButtonHeight + Style.PadS), new Vector2(0.5f, 0));
        var text = UiKit.Label(back.Transform, "AdNoteText", "", Style.FontTiny, Color.White, size: new Vector2(780, 90));
        text.RectTransform.Stretch();
        back.GameObject.SetActive(false);
        return (back.RectTransform, text);
    }

    /// <summary>The video offer at the foot of the screen: a purple button with a play badge, Tr.Get("shop.free_gems") and the three gems it gives.</summary>
    private static KitButton AdButton(RectTransform parent, Action onClick)
    {
        var size = new Vector2(820, AdButtonHeight);
        var button = UiKit.Button(parent, "AdButton", "", ButtonKind.Special, size, onClick);
        button.RectTransform.Place(new Vector2(0.5f, 0), size, new Vector2(0, Style.PadL), new Vector2(0.5f, 0));
        var face = button.Face.Transform;
        var disc = UiKit.Shape(face, "PlayDisc", new Vector2(110, 110), Style.Pink, shape: ImageShape.Ellipse);
        disc.Outline = new Outline(Color.White, 6);
        disc.Shadow = Style.IconShadow;
        disc.RectTransform.Place(new Vector2(0, 0.5f), disc.RectTransform.SizeDelta, new Vector2(Style.PadM, 0), new Vector2(0, 0.5f));
        var play = UiKit.Icon(disc.Transform, "Play", Icons.Play, 54);
        play.RectTransform.AnchoredPosition = new Vector2(5, 0);
        var text = UiKit.Label(face, "Caption", Tr.Get("shop.free_gems"), Style.FontHeading, Color.White, size: new Vector2(420, 120));
        text.RectTransform.AnchoredPosition = new Vector2(-20, 0);
        var gem = UiKit.GemIcon(face, 96);
        gem.Shadow = Style.IconShadow;
        gem.RectTransform.Place(new Vector2(1, 0.5f), gem.RectTransform.SizeDelta, new Vector2(-(Style.PadM + 100), 0), new Vector2(1, 0.5f));
        var amount = UiKit.Label(face, "Amount", "+" + ShopRewardedAdsManager.rewardGems, Style.FontHeading, Color.White, size: new Vector2(110, 120));
        amount.RectTransform.Place(new Vector2(1, 0.5f), amount.RectTransform.SizeDelta, new Vector2(-Style.PadS, 0), new Vector2(1, 0.5f));
        return button;
    }

    /// <summary>One card: a white tile that is its own buy button, with the cube picture, the level and a green price tag.</summary>
    public static Template Card() => new("BlockCard", () =>
    {
        var root = GameObject.CreateUI("BlockCard");
        var rt = (RectTransform)root.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), CardSize, Vector2.Zero);
        var panel = root.AddComponent(new Image { Color = Style.Panel, CornerRadius = Style.RadiusLarge, Shadow = Style.PanelShadow });

        var back = UiKit.Shape(rt, "PictureBack", new Vector2(CardSize.X - 2 * Style.PadM, 330), Style.PanelTint, Style.RadiusMedium);
        back.Gradient = new Gradient(Style.PanelTint, Style.PanelInset);
        back.RectTransform.Place(new Vector2(0.5f, 1), back.RectTransform.SizeDelta, new Vector2(0, -Style.PadM), new Vector2(0.5f, 1));
        // The generic cube until the material's own picture is drawn.
        var image = UiKit.Icon(back.Transform, "Picture", CubeArt.Get(Style.Locked), PictureSize);

        var level = UiKit.Label(rt, "LevelText", Tr.Format("shop.item_level", ("level", 1)), Style.FontHeading, Style.Ink, size: new Vector2(CardSize.X - 2 * Style.PadM, 90));
        level.RectTransform.Place(new Vector2(0.5f, 1), level.RectTransform.SizeDelta, new Vector2(0, -(Style.PadM + 330 + Style.PadXS)), new Vector2(0.5f, 1));

        var tagSize = new Vector2(CardSize.X - 2 * Style.PadM, 120);
        var tag = UiKit.Shape(rt, "PriceTag", tagSize, Color.White, Style.RadiusPill);
        tag.Shadow = Style.ButtonShadow;
        tag.RectTransform.Place(new Vector2(0.5f, 0), tagSize, new Vector2(0, Style.PadM), new Vector2(0.5f, 0));
        var coin = UiKit.CoinIcon(tag.Transform, 84);
        coin.Shadow = Style.IconShadow;
        coin.RectTransform.Place(new Vector2(0, 0.5f), coin.RectTransform.SizeDelta, new Vector2(Style.PadS, 0), new Vector2(0, 0.5f));
        var price = UiKit.Label(tag.Transform, "PriceText", Tr.Format("shop.price_or", ("price", 500)), Style.FontBody, Color.White, size: new Vector2(tagSize.X - 84 * 2 - 70, 96));
        price.RectTransform.Place(new Vector2(0.5f, 0.5f), price.RectTransform.SizeDelta, new Vector2(-18, 0));
        var gem = UiKit.GemIcon(tag.Transform, 72);
        gem.Shadow = Style.IconShadow;
        gem.RectTransform.Place(new Vector2(1, 0.5f), gem.RectTransform.SizeDelta, new Vector2(-(Style.PadS + 44), 0), new Vector2(1, 0.5f));
        var one = UiKit.Label(tag.Transform, "GemPrice", "1", Style.FontBody, Color.White, size: new Vector2(44, 96));
        one.RectTransform.Place(new Vector2(1, 0.5f), one.RectTransform.SizeDelta, new Vector2(-Style.PadS, 0), new Vector2(1, 0.5f));

        // What a refused tap lacks, over the foot of the picture; hidden until then.
        var noteBack = UiKit.Shape(rt, "Note", new Vector2(CardSize.X - 2 * Style.PadS, 96), Style.Ink.WithAlpha(0.88f), Style.RadiusPill);
        noteBack.RaycastTarget = false;
        noteBack.RectTransform.Place(new Vector2(0.5f, 1), noteBack.RectTransform.SizeDelta, new Vector2(0, -(Style.PadM + 330 - 96 - Style.PadXS)), new Vector2(0.5f, 1));
        var note = UiKit.Label(noteBack.Transform, "NoteText", "", Style.FontTiny, Color.White, size: new Vector2(CardSize.X - 2 * Style.PadM, 90));
        note.RectTransform.Stretch();
        noteBack.GameObject.SetActive(false);

        // The first card in reading order takes the first Tab.
        var button = root.AddComponent(new Button { TargetGraphic = panel, FirstFocus = true });
        var card = root.AddComponent(new BlockItemCard
        {
            image = image,
            levelText = level,
            priceText = price,
            button = button,
            priceTag = tag.RectTransform,
            note = noteBack.RectTransform,
            noteText = note,
        });
        card.showPriceState = state => ShowPriceState(state, tag, coin, price, gem, one);
        return root;
    });

    /// <summary>
    /// The tag's look for what would pay: green with everything bright for coins, blue with the coin price faded
    /// for one gem, grey with both faded when nothing does.
    /// </summary>
    private static void ShowPriceState(PriceState state, Image tag, Image coin, Label price, Image gem, Label one)
    {
        var (face, lip) = state switch
        {
            PriceState.Coins => (Style.Green, Style.GreenLip),
            PriceState.Gem => (Style.Blue, Style.BlueLip),
            _ => (Style.Locked, Style.LockedLip),
        };
        tag.Gradient = new Gradient(Style.Lighter(face, 0.18f), face);
        tag.Outline = new Outline(lip, 5);
        var coinsPay = state == PriceState.Coins;
        var gemPays = state != PriceState.Unaffordable;
        coin.Color = Color.White.WithAlpha(coinsPay ? 1 : 0.55f);
        price.Color = Color.White.WithAlpha(coinsPay ? 1 : 0.7f);
        gem.Color = Color.White.WithAlpha(gemPays ? 1 : 0.55f);
        one.Color = Color.White.WithAlpha(gemPays ? 1 : 0.7f);
    }

    /// <summary>One lit cube of the material, fitted into a square picture on transparency.</summary>
    public static Texture2D DrawCube(Material material)
    {
        // The cube is rendered `s` times larger in both directions and then averaged down, which
        // smooths its edges. Each call renders again and makes a new texture, as nothing is cached
        // here.
        const int s = ModelPreview.LevelSupersample;
        const int size = PictureSize * s;
        // A single cell at the origin names its material by string, so the palette must know
        // `material.Name`.
        var cells = new[] { new PreviewCell(0, 0, 0, material.Name) };
        // `size / 9` is an integer division that grows with the supersampling: were `s` 2, the
        // size would be 600 and the result 66.
        var large = ModelPreview.Render(cells, size, size, size / 9, double.MaxValue, MaterialPalette.ForGame());
        var pixels = ModelPreview.Downsample(large, size, size, s);
        // The reduced pixels must number `PictureSize` squared, 300 by 300, to match the texture;
        // that holds because `size` is an exact multiple of `s`.
        var texture = new Texture2D(PictureSize, PictureSize, pixels) { Name = "shop cube " + material.Name, Filter = TextureFilter.Bilinear };
        texture.Apply();
        return texture;
    }
}

/// <summary>Keeps a scroll view's foot above a bar at the bottom of the screen while the bar shows, and down to its rest when it does not.</summary>
public sealed class KeepClearOfFoot : Component
{
    public GameObject foot = null!;

    /// <summary>The view's bottom offset while the bar shows, and while it does not.</summary>
    public float clearance;

    public float rest;

    protected override void LateUpdate()
    {
        if (Transform is not RectTransform rt) return;
        var bottom = foot.IsAlive && foot.ActiveInHierarchy ? clearance : rest;
        if (rt.OffsetMin.Y != bottom) rt.OffsetMin = rt.OffsetMin with { Y = bottom };
    }
}
