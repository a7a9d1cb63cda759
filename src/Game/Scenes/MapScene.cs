using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Physics;
using CubeCity.Engine.Input;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Map;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Scenes;

/// <summary>
/// Scene 2, the city map: the light; the camera rig (a rigid body that pans, with the map camera and the
/// ground camera that copies its zoom); the endless grass; the photo camera; the lots and placeholders of
/// the placed levels; the map's controllers; and the canvas with the touch area, the labels, the city's area
/// and bonus, the close button and the placing screen, behind the loading overlay.
/// </summary>
public static class MapScene
{
    public const int Index = 2;

    /// <summary>The ground and the lots: drawn first by the ground camera, so level pictures never sink into them.</summary>
    public const int GroundLayer = 9;

    /// <summary>The map camera's size when the scene opens; the level photos are as sharp as this zoom shows them.</summary>
    public const float DefaultSize = 24f;

    /// <summary>How long the chunk rebuilds of one frame may take on the map.</summary>
    public const double RebuildBudgetMilliseconds = 3;

    public static readonly Color Grass = Color.FromHex("#8EDB5E");
    public static readonly Color Lot = Color.FromHex("#F4EEDC");
    public static readonly Color Placeholder = Color.FromHex("#FFFFFF");

    [ProcessCache]
    private static Material? grassMaterial, lotMaterial, placeholderMaterial;

    // One material of each for every lot and every visit: the renderer keeps a look per material it has seen.
    private static Material GrassMaterial => grassMaterial ??= new Material("grass", Grass);

    private static Material LotMaterial => lotMaterial ??= new Material("lot", Lot);

    private static Material PlaceholderMaterial => placeholderMaterial ??= new Material("placeholder", Placeholder);

    public static void Register(Engine.Hosting.GameHost host) => host.Scenes.Register(Index, "city map", Build);

    public static void Build(SceneData scene)
    {
        // Levels stream in over many frames: their remeshing is spread thin, so a frame that has much of it
        // costs little more than the others.
        scene.ChunkRebuildBudgetMilliseconds = RebuildBudgetMilliseconds;
        WorldObjects.Sun();
        var (rig, mapCam) = CameraRig();
        var photoCam = PhotoCamera(mapCam);

        var ground = new GameObject("Ground") { Layer = GroundLayer };
        ground.AddComponent(new MeshRenderer { Mesh = Mesh.Cube, Material = GrassMaterial });
        ground.AddComponent(new MapGround { rig = rig.Transform });

        var places = new GameObject("levelsPlacesHolder");
        var controllers = new GameObject("MapControllers");
        var blocksHolder = new GameObject("mapBlocksHolder");
        AddBlockPlacing(controllers, blocksHolder.Transform);
        controllers.AddComponent<MapGridManager>();

        var canvas = UiKit.Canvas("MainCanvas");
        var rt = canvas.RectTransform;
        var allElements = canvas.GameObject.AddComponent<CanvasGroup>();
        canvas.GameObject.AddComponent<BackKeyManager>();

        var touchArea = UiKit.Fill(rt, "TouchArea").GameObject;
        touchArea.AddComponent(new Image { Color = Color.Clear });
        touchArea.AddComponent(new TouchManager { cam = rig });

        var labels = UiKit.Fill(rt, "LevelsInfos");
        var (spaceText, bonusText) = CityPanel(rt);
        var (placing, progress) = PlacingScreen(rt);
        // Above the placing screen: the player may leave while the new levels are being placed.
        LoadingManager? loading = null;
        var manager = canvas.GameObject.AddComponent(new MapManager { loadMainScene = () => loading!.LoadScene(MainScene.Index) });
        var close = UiKit.IconButton(rt, BackKeyManager.backButtonName, Icons.Close, ButtonKind.Danger, onClick: manager.CloseMap);
        close.RectTransform.Place(new Vector2(0, 1), close.RectTransform.SizeDelta, new Vector2(Style.PadL, -Style.PadL), new Vector2(0, 1));
        // The placing screen owns the input, all but the close button (and Escape, which presses it) and the
        // touch area, which only keeps track of the fingers until the map can move.
        placing.GameObject.AddComponent(new ModalOverlay
        {
            alsoOwn = [close.Button.Transform, touchArea.Transform],
            onKeys = keys =>
            {
                if (keys.WasPressed(Key.Escape)) close.Button.OnClick.Invoke();
            },
        });
        // A picture of the city as the camera shows it, without the labels and buttons.
        var shot = UiKit.IconButton(rt, "PictureButton", Icons.Camera, ButtonKind.Secondary);
        shot.RectTransform.Place(new Vector2(1, 0), shot.RectTransform.SizeDelta, new Vector2(-Style.PadL, Style.PadL), new Vector2(1, 0));
        var groundCam = Objects.Find("GroundCamera")?.GetComponent<Camera>();
        var pictures = shot.Button.GameObject.AddComponent(new PictureButton
        {
            what = "city",
            cameras = () => groundCam != null ? [groundCam, mapCam] : [mapCam],
        });
        shot.Button.OnClick.AddListener(pictures.Take);

        controllers.AddComponent(new MapCityBonusManager { bonusText = bonusText });
        controllers.AddComponent(new LevelsPlacesManager
        {
            levelsPlacesHolder = places.Transform,
            levelPlaceTemplate = LevelPlaceTemplate(),
            citySpaceText = spaceText,
        });
        controllers.AddComponent(new MapLevelInfoManager
        {
            cam = mapCam,
            levelInfoTemplate = MapLabel.Template(),
            levelsInfosHolder = labels,
            canvasRT = rt,
        });
        controllers.AddComponent(new MapPhotoManager
        {
            cam = photoCam,
            spriteTemplate = SpriteTemplate(),
            mapCam = mapCam,
            defaultMapSize = DefaultSize,
        });
        controllers.AddComponent<MapLevelPlaceManager>();
        controllers.AddComponent(new MapCuller { cam = mapCam });
        controllers.AddComponent(new MapCreator
        {
            placingScreenHolder = placing,
            placingProgress = progress.Row,
            placingProgressText = progress.Count,
            placingProgressFill = progress.Bar.Fill,
            emptyMapNote = EmptyMapCard(rt, manager.CloseMap),
        });

        loading = LoadingOverlay.Create(allElements);
        NoticeView.Create();
    }

    /// <summary>
    /// The block material manager and the block placer that build levels on the map's default layer; cube
    /// positions are taken relative to <paramref name="blocksHolder"/>, which stays at the world origin.
    /// </summary>
    public static void AddBlockPlacing(GameObject controllers, Transform blocksHolder)
    {
        controllers.AddComponent(new BlockMaterialManager { materials = [.. MaterialLibrary.GetMaterials()] });
        controllers.AddComponent(new BlocksPlacer
        {
            blockTemplate = WorldObjects.Block(Mesh.Cube, layer: 0),
            fenceTemplate = WorldObjects.Block(GameMeshes.Fence, "Fence", 0),
            fenceMesh = GameMeshes.Fence,
            coinTemplate = WorldObjects.Pickup(GameMeshes.Coin, WorldObjects.CoinMaterial, 0.8f, "Coin"),
            gemTemplate = WorldObjects.Pickup(GameMeshes.Gem, WorldObjects.GemMaterial, 1.1f, "Gem"),
            blocksHolder = blocksHolder,
        });
    }

    /// <summary>The rig over the map's origin: a rigid body without gravity that glides to rest, the map camera and the ground camera.</summary>
    private static (Rigidbody Rig, Camera MapCam) CameraRig()
    {
        var go = new GameObject("MapCameraRig");
        go.Transform.Position = TouchManager.camOffset;
        go.Transform.LookAt(Vector3.Zero);
        // The map follows a dragging finger about one to one (see TouchManager.RigMass).
        const float drag = 6f;
        var rig = go.AddComponent(new Rigidbody
        {
            UseGravity = false,
            Drag = drag,
            Mass = TouchManager.RigMass(GameHost.Current.ScreenSize.Y, drag),
            Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation,
        });
        var mapCam = go.AddComponent(new Camera
        {
            OrthographicSize = DefaultSize,
            Clear = ClearMode.DepthOnly,
            CullingMask = 1 << 0,
            Depth = 1,
            // The city stands still most of the time: while nothing in view changes, its picture is shown again.
            ReuseStillImage = true,
        });
        var groundCam = new GameObject("GroundCamera");
        groundCam.Transform.SetParent(go.Transform, false);
        groundCam.AddComponent(new Camera
        {
            OrthographicSize = DefaultSize,
            Clear = ClearMode.Sky,
            CullingMask = 1 << GroundLayer,
            Depth = 0,
            ReuseStillImage = true,
        });
        groundCam.AddComponent(new SameCamSize { originalCam = mapCam });
        return (rig, mapCam);
    }

    /// <summary>The photo camera: looks the way the map camera does, at the origin, and sees only the photo layer.</summary>
    private static Camera PhotoCamera(Camera mapCam)
    {
        var go = new GameObject("PhotoCamera");
        go.Transform.Position = TouchManager.camOffset;
        go.Transform.Rotation = mapCam.Transform.Rotation;
        return go.AddComponent(new Camera
        {
            OrthographicSize = 10,
            Clear = ClearMode.SolidColor,
            BackgroundColor = Color.Clear,
            CullingMask = 1 << MapPhotoManager.photoLayer,
            Depth = -1,
        });
    }

    /// <summary>A lot: a flat paved slab the size of the level's region, with a pale box standing for the level until it is built.</summary>
    private static Template LevelPlaceTemplate() => new("LevelPlace", () =>
    {
        var go = new GameObject("LevelPlace") { Layer = GroundLayer };
        go.AddComponent(new MeshRenderer { Mesh = Mesh.Cube, Material = LotMaterial });
        var placeholder = new GameObject("placeholder");
        placeholder.Transform.SetParent(go.Transform, false);
        placeholder.Transform.LocalScale = new Vector3(0.4f, 10, 0.4f);
        // The box stands on the lot: its bottom at the placeholder's origin.
        var box = new GameObject("box");
        box.Transform.SetParent(placeholder.Transform, false);
        box.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        box.AddComponent(new MeshRenderer { Mesh = Mesh.Cube, Material = PlaceholderMaterial });
        go.AddComponent(new LevelPlace { placeholder = placeholder });
        return go;
    });

    private static Template SpriteTemplate() => new("LevelPhoto", () =>
    {
        var go = new GameObject("LevelPhoto") { Layer = MapPhotoManager.photoLayer };
        go.AddComponent(new SpriteRenderer());
        return go;
    });

    /// <summary>The top panel: the city's area and the coins it pays per second.</summary>
    private static (Label Space, Label Bonus) CityPanel(RectTransform parent)
    {
        var size = new Vector2(700, 200);
        var panel = UiKit.Panel(parent, "CityPanel", size);
        panel.RaycastTarget = false;
        panel.RectTransform.Place(new Vector2(0.5f, 1), size, new Vector2(60, -Style.PadL), new Vector2(0.5f, 1));
        var title = UiKit.Label(panel.Transform, "CityTitle", Tr.Get("map.my_city"), Style.FontSmall, Style.InkSoft, size: new Vector2(320, 60));
        title.RectTransform.Place(new Vector2(0, 1), title.RectTransform.SizeDelta, new Vector2(Style.PadM, -Style.PadS), new Vector2(0, 1));
        var space = UiKit.Label(panel.Transform, "CitySpace", Tr.Format("common.area", ("area", 0)), Style.FontHeading, Style.Ink, size: new Vector2(340, 100));
        space.RectTransform.Place(new Vector2(0, 0), space.RectTransform.SizeDelta, new Vector2(Style.PadM, Style.PadS), new Vector2(0, 0));
        space.Alignment = TextAnchor.MiddleLeft;
        title.Alignment = TextAnchor.MiddleLeft;

        var bonusTitle = UiKit.Label(panel.Transform, "BonusTitle", Tr.Get("map.bonus_per_second"), Style.FontSmall, Style.InkSoft, size: new Vector2(300, 60));
        bonusTitle.RectTransform.Place(new Vector2(1, 1), bonusTitle.RectTransform.SizeDelta, new Vector2(-Style.PadM, -Style.PadS), new Vector2(1, 1));
        bonusTitle.Alignment = TextAnchor.MiddleRight;
        var coin = UiKit.CoinIcon(panel.Transform, 80);
        coin.RectTransform.Place(new Vector2(1, 0), coin.RectTransform.SizeDelta, new Vector2(-Style.PadM - 170, Style.PadS + 10), new Vector2(1, 0));
        var bonus = UiKit.Label(panel.Transform, "CityBonus", "0", Style.FontHeading, Style.GoldDark, size: new Vector2(170, 100));
        bonus.RectTransform.Place(new Vector2(1, 0), bonus.RectTransform.SizeDelta, new Vector2(-Style.PadM, Style.PadS), new Vector2(1, 0));
        bonus.Alignment = TextAnchor.MiddleRight;
        return (space, bonus);
    }

    /// <summary>
    /// The card of a map where nothing stands yet: what the map is for, how the first model gets here, and a
    /// button back to building. Hidden until the map has placed what waited and still has no level.
    /// </summary>
    private static CanvasGroup EmptyMapCard(RectTransform parent, Action build)
    {
        var size = new Vector2(880, 700);
        var (card, group) = UiKit.GroupPanel(parent, "EmptyMapCard", size);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), size, new Vector2(0, -40));
        // Only its button takes taps: a drag anywhere else still reaches the map.
        card.RaycastTarget = false;
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var disc = UiKit.Shape(card.Transform, "Disc", new Vector2(130, 130), Style.Green, shape: ImageShape.Ellipse);
        disc.Outline = new Outline(Color.White, 7);
        disc.Shadow = Style.ButtonShadow;
        disc.RectTransform.Place(new Vector2(0.5f, 1), disc.RectTransform.SizeDelta, new Vector2(0, 65), new Vector2(0.5f, 0.5f));
        UiKit.Icon(disc.Transform, "Icon", Icons.Map, 80);
        var title = UiKit.Label(card.Transform, "EmptyTitle", Tr.Get("map.empty_title"), Style.FontHeading, Style.Ink, size: new Vector2(780, 100));
        title.RectTransform.Place(new Vector2(0.5f, 1), title.RectTransform.SizeDelta, new Vector2(0, -90), new Vector2(0.5f, 1));
        var body = UiKit.Label(card.Transform, "EmptyText", Tr.Get("map.empty_text"),
            Style.FontBody, Style.InkSoft, size: new Vector2(780, 270));
        body.RectTransform.Place(new Vector2(0.5f, 1), body.RectTransform.SizeDelta, new Vector2(0, -200), new Vector2(0.5f, 1));
        body.LineSpacing = 1.05f;
        var button = UiKit.Button(card.Transform, "BuildButton", Tr.Get("map.build_model"), ButtonKind.Primary, new Vector2(560, Style.ButtonHeightLarge), build);
        button.RectTransform.Place(new Vector2(0.5f, 0), button.RectTransform.SizeDelta, new Vector2(0, Style.PadL), new Vector2(0.5f, 0));
        button.Button.FirstFocus = true;
        return group;
    }

    /// <summary>What covers the map while the new levels are placed, with a bar and a count of the levels placed so far.</summary>
    private static (CanvasGroup Screen, (GameObject Row, ProgressBar Bar, Label Count) Progress) PlacingScreen(RectTransform parent)
    {
        var screen = UiKit.Fill(parent, "PlacingScreen");
        var group = screen.GameObject.AddComponent<CanvasGroup>();
        // It only covers: pointers reach the map's touch area, which tracks them and moves nothing yet.
        group.BlocksRaycasts = false;
        UiKit.Dimmer(screen).RaycastTarget = false;
        var size = new Vector2(820, 380);
        var card = UiKit.Panel(screen, "PlacingCard", size);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        var spinner = Spinner.Create(card.Transform, "Spinner", 130, Style.Gold);
        // Pivot in its middle: it turns in place.
        var spinnerRt = (RectTransform)spinner.Transform;
        spinnerRt.Place(new Vector2(0, 0.5f), spinnerRt.SizeDelta, new Vector2(Style.PadL + 65, 0), new Vector2(0.5f, 0.5f));
        var text = UiKit.Label(card.Transform, "PlacingText", Tr.Get("map.placing"), Style.FontHeading, Style.Ink, size: new Vector2(560, 160));
        text.RectTransform.Place(new Vector2(1, 1), text.RectTransform.SizeDelta, new Vector2(-Style.PadL, -Style.PadM), new Vector2(1, 1));

        // Under the text: the gold bar of the levels placed so far and their count.
        var row = UiKit.Node(card.Transform, "PlacingProgress", new Vector2(560, 60));
        row.Place(new Vector2(1, 0), row.SizeDelta, new Vector2(-Style.PadL, Style.PadXL), new Vector2(1, 0));
        var bar = UiKit.ProgressBar(row, "Bar", new Vector2(360, 52), Style.Gold);
        bar.Track.Color = Style.PanelInset;
        bar.RectTransform.Place(new Vector2(0, 0.5f), bar.RectTransform.SizeDelta, Vector2.Zero, new Vector2(0, 0.5f));
        var count = UiKit.Label(row, "PlacingCount", Tr.Format("map.placing_count", ("done", 0), ("total", 0)), Style.FontSmall, Style.Ink, size: new Vector2(190, 60));
        count.RectTransform.Place(new Vector2(1, 0.5f), count.RectTransform.SizeDelta, Vector2.Zero, new Vector2(1, 0.5f));
        count.Alignment = TextAnchor.MiddleRight;
        return (group, (row.GameObject, bar, count));
    }
}

/// <summary>Keeps the grass under the view: a wide flat slab that follows the rig in whole steps, so the plane seems endless.</summary>
public sealed class MapGround : Component
{
    // Wider than the view of the widest window zoomed out (7680 × 100 pixels at size 89 sees 14,000 cells across).
    public const float Extent = 20000f;
    public Transform rig = null!;

    protected override void Start()
    {
        Transform.LocalScale = new Vector3(Extent, 1, Extent);
        Follow();
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var look = MapLevelPlaceManager.LookPoint(rig.Position);
        // Steps of 100 cells keep the slab still while the view moves a little.
        var p = new Vector3(MathF.Round(look.X / 100f) * 100f, -0.05f, MathF.Round(look.Z / 100f) * 100f);
        if (Transform.Position != p) Transform.Position = p;
    }
}
