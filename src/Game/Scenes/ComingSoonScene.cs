/*
 * Builds a placeholder scene entirely in code: a camera, a canvas with a heading, and a card whose
 * texts, icon and badge colour come from the caller. Both buttons share one local callback that
 * asks the loading overlay to go to the main scene, so the overlay must exist before either can be
 * pressed. Register ties this layout to the map's scene number as a callback, and passes the host
 * on to the settings scene.
 */
using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Core;

namespace CubeCity.Game.Scenes;

/// <summary>
/// Scene 2 (city map) until its content is built: the scene's title, a friendly
/// "coming soon" card and a close button back to the main scene, all behind the loading overlay.
/// Escape presses the close button.
/// </summary>
public static class ComingSoonScene
{
    public const int MapIndex = 2;
    public const int SettingsIndex = 3;

    /// <summary>
    /// The kind argument colours only the badge; the card's button stays Primary whatever is
    /// passed. The scene argument is discarded, as the objects are created directly with GameObject
    /// and UiKit.
    /// </summary>
    public static void Build(SceneData scene, string title, Texture icon, ButtonKind kind, string message)
    {
        _ = scene;
        // A culling mask of 0 selects no layers, so this camera contributes just its sky clear and
        // no scene objects.
        _ = new GameObject("ScreenCamera").AddComponent(new Camera { Clear = ClearMode.Sky, CullingMask = 0, Depth = 0 });
        var canvas = UiKit.Canvas("MainCanvas");
        var rt = canvas.RectTransform;
        var allElements = canvas.GameObject.AddComponent<CanvasGroup>();
        canvas.GameObject.AddComponent<BackKeyManager>();
        Backdrop.Create(rt);

        var heading = UiKit.Label(rt, "Title", title, Style.FontHero, Color.White, size: new Vector2(800, 170));
        heading.RectTransform.Place(new Vector2(0.5f, 1), heading.RectTransform.SizeDelta, new Vector2(0, -Style.PadL), new Vector2(0.5f, 1));
        heading.OutlineWidth = 9;

        var size = new Vector2(900, 880);
        var card = UiKit.Panel(rt, "ComingSoonCard", size);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), size, new Vector2(0, 40));
        var (face, _) = Style.ButtonColors(kind);
        var disc = UiKit.Shape(card.Transform, "Badge", new Vector2(300, 300), Color.White, shape: ImageShape.Ellipse);
        disc.Gradient = new Gradient(Style.Lighter(face, 0.25f), face);
        disc.Outline = new Outline(Color.White, 14);
        disc.Shadow = Style.PanelShadow;
        // Pivoting on its own top edge and raised by 120, the 300-unit badge sticks out 120 above
        // the card and covers the card's top 180. The caption below starts at 230, 50 under the
        // badge, and ends at 360, just before the message at 370.
        disc.RectTransform.Place(new Vector2(0.5f, 1), disc.RectTransform.SizeDelta, new Vector2(0, 120), new Vector2(0.5f, 1));
        UiKit.Icon(disc.Transform, "Icon", icon, 170);

        var soon = UiKit.Label(card.Transform, "ComingSoon", "Coming soon!", Style.FontTitle, Style.Ink, size: new Vector2(800, 130));
        soon.RectTransform.Place(new Vector2(0.5f, 1), soon.RectTransform.SizeDelta, new Vector2(0, -230), new Vector2(0.5f, 1));
        var text = UiKit.Label(card.Transform, "Message", message, Style.FontBody, Style.InkSoft, size: new Vector2(760, 260));
        text.RectTransform.Place(new Vector2(0.5f, 1), text.RectTransform.SizeDelta, new Vector2(0, -370), new Vector2(0.5f, 1));

        // Declared empty first because the buttons need Close while they are built, before the
        // overlay exists. Close captures the variable, not its value, so a later press sees the
        // overlay assigned below.
        LoadingManager? loading = null;
        void Close() => loading!.LoadScene(MainScene.Index);
        var ok = UiKit.Button(card.Transform, "OkButton", "KEEP BUILDING", ButtonKind.Primary, new Vector2(640, Style.ButtonHeightLarge), Close,
            Style.FontHeading);
        ok.RectTransform.Place(new Vector2(0.5f, 0), ok.RectTransform.SizeDelta, new Vector2(0, Style.PadL), new Vector2(0.5f, 0));
        // Takes its name from BackKeyManager's constant, which links it to the Escape key; another
        // name would break that link.
        var back = UiKit.IconButton(rt, BackKeyManager.backButtonName, Icons.Close, ButtonKind.Danger, onClick: Close);
        back.RectTransform.Place(new Vector2(0, 1), back.RectTransform.SizeDelta, new Vector2(Style.PadL, -Style.PadL), new Vector2(0, 1));

        loading = LoadingOverlay.Create(allElements);
        NoticeView.Create();
    }

    public static void Register(Engine.Hosting.GameHost host)
    {
        host.Scenes.Register(MapIndex, "city map", s => Build(s, "City", Icons.Map, ButtonKind.Primary,
            "Your finished models will move into a growing city here. Keep building!"));
        // Settings are registered from here, so a caller of this method gets both scenes.
        SettingsScene.Register(host);
    }
}
