using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Menu;
using CubeCity.Game.Tools;

namespace CubeCity.Game.Scenes;

/// <summary>
/// Scene 0: the light, the screen camera, the building camera with its picture and tap camera, the blocks
/// holder that outlives building runs, the main canvas (the groups, the sky and the bottom bar that the
/// layouts share, the layout switcher with its four layout templates and the privacy-policy panel) and the
/// loading overlay above it.
/// </summary>
public static class MainScene
{
    public const int Index = 0;

    /// <summary>Where the building camera stands; it only turns and zooms.</summary>
    public static readonly Vector3 BuildingCameraPosition = new(-70, 78, -70);

    public static void Build(SceneData scene, GameOptions options)
    {
        _ = scene;
        WorldObjects.Sun();
        _ = new GameObject("ScreenCamera").AddComponent(new Camera { Clear = ClearMode.Sky, CullingMask = 0, Depth = 0 });
        MusicObject.Create();
        var picture = new RenderTexture(1024, 1024) { Name = "BuildingPicture" };
        BuildingRig(picture);

        var canvas = UiKit.Canvas("MainCanvas");
        var allElements = canvas.GameObject.AddComponent<CanvasGroup>();
        canvas.GameObject.AddComponent(new GroupsHolder { groups = GroupAssets.GetGroups() });
        // Drawn once behind the layouts, which bring only their own content.
        Backdrop.Create(canvas.RectTransform);
        var bottomBar = MenuChrome.BottomBar(canvas.RectTransform);
        var menu = UiKit.Fill(canvas.RectTransform, "Menu");
        menu.GameObject.AddComponent(new MenuLayoutManager
        {
            bottomBar = (RectTransform)bottomBar.Transform,
            groupsLayoutTemplate = GroupsLayout.Create(),
            levelsLayoutTemplate = LevelsLayout.Create(),
            buildingLayoutTemplate = BuildingLayout.Create(picture),
            nextLevelsLayoutTemplate = NextLevelsLayout.Create(),
        });
        if (options.Level != null) menu.GameObject.AddComponent<DeveloperEntry>();
        NotificationBannerView.Create(canvas.RectTransform);
        PrivacyPanel.Create(canvas.RectTransform, options.PrivacyPolicyUrl, options.PrivacyPolicyFile);
        canvas.GameObject.AddComponent(new Shop.RewardedAdsScript { gameId = options.Ads.GameId, myPlacementId = options.Ads.PlacementId });
        if (options.AutoplayRate is float rate) canvas.GameObject.AddComponent(new Autoplay { tapsPerSecond = rate });

        LoadingOverlay.Create(allElements);
        NoticeView.Create();
    }

    /// <summary>
    /// The blocks holder that outlives building runs and the building camera that looks at it: the camera
    /// draws the building layer into <paramref name="picture"/>, turns and zooms (<see cref="CameraManager"/>),
    /// and carries the tap camera that turns tap points into world points. The picture is released with the camera.
    /// </summary>
    public static void BuildingRig(RenderTexture picture)
    {
        // On the building layer with the cubes: the restored cubes are records on the holder itself, drawn with
        // the cubes under it in the same merged meshes.
        new GameObject("blocksHolder") { Layer = WorldObjects.BuildingLayer }.AddComponent<StaticCubes>();
        var camObject = new GameObject("BuildingCamera");
        camObject.Transform.Position = BuildingCameraPosition;
        camObject.AddComponent(new Camera
        {
            OrthographicSize = 10,
            Clear = ClearMode.SolidColor,
            BackgroundColor = Color.Clear,
            CullingMask = 1 << WorldObjects.BuildingLayer,
            TargetTexture = picture,
            Depth = -1,
        });
        var tapCamera = new GameObject("TapCamera");
        tapCamera.Transform.SetParent(camObject.Transform, false);
        // Only converts tap points into world points; it draws nothing.
        tapCamera.AddComponent(new Camera { CullingMask = 0, OrthographicSize = 10 }).Enabled = false;
        camObject.AddComponent<CameraManager>();
        // The picture is made anew with every visit to the scene: its GPU copy goes when the scene closes.
        camObject.AddComponent(new PictureReleaser { picture = picture });
    }

    /// <summary>Releases the building picture when the scene that drew into it closes.</summary>
    private sealed class PictureReleaser : Component
    {
        public RenderTexture? picture;

        protected override void OnDestroy() => picture?.Release();
    }

    /// <summary>The --level entry: once the groups screen is up, goes straight on to building the level that was set.</summary>
    private sealed class DeveloperEntry : Component
    {
        protected override void Start()
        {
            if (LevelManager.GetCurrentLevel() != null) MenuLayoutManager.get().ShowLayout(2);
        }
    }
}
