using System.Globalization;
using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Scenes;

/// <summary>
/// The power-up panel at the right edge of the building view: three round buttons, x2 and 500 taps with a
/// ring round each that shows its state (running down while it works, filling up during the cool-down)
/// and a lock while its level gate is closed, and the video button whose icon shows x2 and 500 taps in turn.
/// </summary>
public static class PowerUpsPanel
{
    public const float ButtonSize = 176f;

    /// <summary>The panel's right edge on a short canvas: clear of the city-bonus card's column at the right edge.</summary>
    public static float ShortCanvasX => -(Style.PadL + CityBonusPill.Size.X + Style.PadL);

    public static PowerUpsManager Create(RectTransform parent)
    {
        var panel = UiKit.Node(parent, "PowerUps", new Vector2(ButtonSize + 20, 3 * ButtonSize + 2 * 44));
        panel.Place(new Vector2(1, 0.5f), panel.SizeDelta, new Vector2(-Style.PadM, 170), new Vector2(1, 0.5f));
        panel.GameObject.AddComponent<CanvasGroup>();
        // A canvas shorter than the reference has no room for the column between the city-bonus card and the
        // map button, so the panel stands beside them, one column in; only x changes (the finish sinks it in y).
        panel.GameObject.AddComponent(new CanvasHeightSwitch
        {
            tall = p => p.AnchoredPosition = p.AnchoredPosition with { X = -Style.PadM },
            shortCanvas = p => p.AnchoredPosition = p.AnchoredPosition with { X = ShortCanvasX },
        });

        var x2Sprite = Art.DoubleCube;
        var tapsSprite = Art.Finger;
        var (x2Fill, x2Locked, x2Button, x2Note) = PowerUpButton(panel, "X2Button", x2Sprite, "x2", Style.Orange, 20, ButtonSize + 44);
        var (tapsFill, tapsLocked, tapsButton, tapsNote) = PowerUpButton(panel, "500TapsButton", tapsSprite, "500", Style.Blue, 50, 0);
        var (videoIcon, videoButton) = VideoButton(panel, -(ButtonSize + 44));
        var videoNote = Note(videoButton.Transform);

        var manager = panel.GameObject.AddComponent(new PowerUpsManager
        {
            powerUpVideo = videoIcon,
            powerUpX2Fill = x2Fill,
            powerUp500Fill = tapsFill,
            powerUpX2Locked = x2Locked,
            powerUp500Locked = tapsLocked,
            x2Sprite = x2Sprite,
            _500TapsSprite = tapsSprite,
            videoImageCanvas = videoIcon.GetComponent<CanvasGroup>()!,
        });
        // A press on a locked power-up says what opens it; the press still goes to the manager, which refuses it.
        x2Button.OnClick.AddListener(() =>
        {
            if (x2Locked.ActiveSelf) RefuseLocked(x2Button, x2Note, manager.powerUpX2MinimumLevel);
            manager.UseX2(false);
        });
        tapsButton.OnClick.AddListener(() =>
        {
            if (tapsLocked.ActiveSelf) RefuseLocked(tapsButton, tapsNote, manager.powerUp500TapsMinimumLevel);
            manager.Use500Taps(false);
        });
        // A press that finds no video ready says so instead of doing nothing.
        videoButton.OnClick.AddListener(() =>
        {
            var ads = Shop.RewardedAdsScript.getOrNull();
            if (Engine.Scene.Objects.IsAlive(ads) && !ads!.IsAdReady())
                TapAnswer.Refuse((RectTransform)videoButton.Transform, (RectTransform)videoNote.Transform.Parent!, videoNote, Shop.ShopRewardedAdsManager.notReadyNoteText);
            manager.ShowAdVideo();
        });
        return manager;
    }

    /// <summary>What a locked power-up answers a press with: its gate and how far the player is.</summary>
    public static string GateText(int gate, int finished) =>
        Tr.Count("powerups.opens_at", gate, ("finished", finished));

    private static void RefuseLocked(Button button, Label note, int gate) =>
        TapAnswer.Refuse((RectTransform)button.Transform, (RectTransform)note.Transform.Parent!, note, GateText(gate, LevelManager.GetFinishedLevelsCount()));

    /// <summary>The note left of a power-up's button, over the building view, that a refused press shows; hidden until then.</summary>
    private static Label Note(Transform button)
    {
        var back = UiKit.Shape(button, "GateNote", new Vector2(600, 96), Style.Ink.WithAlpha(0.88f), Style.RadiusPill);
        back.RaycastTarget = false;
        back.RectTransform.Place(new Vector2(0, 0.5f), back.RectTransform.SizeDelta, new Vector2(-Style.PadS, 0), new Vector2(1, 0.5f));
        var note = UiKit.Label(back.Transform, "GateNoteText", "", Style.FontTiny, Color.White, size: new Vector2(560, 90));
        note.RectTransform.Stretch();
        back.GameObject.SetActive(false);
        return note;
    }

    /// <summary>A round button with its state ring, a face with the icon and a caption, the lock overlay naming the gate, and the note a locked press shows.</summary>
    private static (Image Fill, GameObject Locked, Button Button, Label Note) PowerUpButton(RectTransform parent, string name, Texture icon, string caption,
        Color face, int gate, float y)
    {
        var root = UiKit.Shape(parent, name, new Vector2(ButtonSize, ButtonSize), Color.White.WithAlpha(0.9f), shape: ImageShape.Ellipse);
        root.RaycastTarget = true;
        root.Shadow = Style.ButtonShadow;
        root.RectTransform.AnchoredPosition = new Vector2(0, y);

        var fill = UiKit.Shape(root.Transform, "Fill", Vector2.Zero, PowerUpsManager.readyColor, shape: ImageShape.Ellipse);
        fill.RectTransform.Stretch(6);
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        fill.FillAmount = 1;

        var faceImage = UiKit.Shape(root.Transform, "Face", Vector2.Zero, Color.White, shape: ImageShape.Ellipse);
        faceImage.RectTransform.Stretch(22);
        faceImage.Gradient = new Gradient(Style.Lighter(face, 0.25f), face);
        faceImage.Outline = new Outline(Color.White, 5);
        var image = UiKit.Icon(faceImage.Transform, "Icon", icon, ButtonSize * 0.46f);
        image.RectTransform.AnchoredPosition = new Vector2(0, 14);
        image.Shadow = Style.IconShadow;
        var label = UiKit.Label(faceImage.Transform, "Caption", caption, Style.FontSmall, Color.White, size: new Vector2(ButtonSize, 56));
        label.RectTransform.AnchoredPosition = new Vector2(0, -40);

        var locked = UiKit.Shape(root.Transform, "Locked", Vector2.Zero, Style.Ink.WithAlpha(0.72f), shape: ImageShape.Ellipse);
        locked.RectTransform.Stretch(6);
        var lockIcon = UiKit.Icon(locked.Transform, "Lock", Icons.Lock, 70);
        lockIcon.RectTransform.AnchoredPosition = new Vector2(0, 22);
        // The gate in finished levels, with the star the levels screen counts them by.
        var star = UiKit.Icon(locked.Transform, "Star", Icons.Star, 40);
        star.Color = Style.Gold;
        star.RectTransform.AnchoredPosition = new Vector2(-30, -38);
        var gateText = UiKit.Label(locked.Transform, "Gate", gate.ToString(System.Globalization.CultureInfo.InvariantCulture), Style.FontSmall, Color.White,
            size: new Vector2(70, 50));
        gateText.RectTransform.AnchoredPosition = new Vector2(20, -38);
        // The gate sits where the caption is; the lock's veil would let the caption show through it.
        locked.GameObject.AddComponent(new HideWhileShown { hidden = label.GameObject });

        var note = Note(root.Transform);

        var button = root.GameObject.AddComponent(new Button { TargetGraphic = faceImage });
        return (fill, locked.GameObject, button, note);
    }

    /// <summary>The video button: a purple disc with the cycling icon (the icon's parent is the button) and a play badge.</summary>
    private static (Image Icon, Button Button) VideoButton(RectTransform parent, float y)
    {
        var root = UiKit.Shape(parent, "VideoButton", new Vector2(ButtonSize, ButtonSize), Color.White.WithAlpha(0.9f), shape: ImageShape.Ellipse);
        root.RaycastTarget = true;
        root.Shadow = Style.ButtonShadow;
        root.RectTransform.AnchoredPosition = new Vector2(0, y);
        var faceImage = UiKit.Shape(root.Transform, "Face", Vector2.Zero, Color.White, shape: ImageShape.Ellipse);
        faceImage.RectTransform.Stretch(12);
        faceImage.Gradient = new Gradient(Style.Lighter(Style.Purple, 0.25f), Style.Purple);
        faceImage.Outline = new Outline(Color.White, 5);

        var icon = UiKit.Icon(root.Transform, "VideoIcon", Art.DoubleCube, ButtonSize * 0.5f);
        icon.Shadow = Style.IconShadow;
        icon.GameObject.AddComponent<CanvasGroup>().Alpha = 0;

        DoubleCoinsButton.PlayBadge(root.Transform, 70, new Vector2(1, 0), new Vector2(4, 4));

        var button = root.GameObject.AddComponent(new Button { TargetGraphic = faceImage });
        return (icon, button);
    }
}
