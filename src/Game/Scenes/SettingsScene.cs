using System.Numerics;
using CubeCity.Engine.Audio;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Core;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Scenes;

/// <summary>
/// Scene 3, the settings: the title, a card with the sound and vibration switches (a whole row is the
/// switch; its check box shows a check mark while the setting is on), the close button back to the main
/// scene, the music player and the loading overlay. Escape presses the close button.
/// </summary>
public static class SettingsScene
{
    public const int Index = 3;

    public static void Register(Engine.Hosting.GameHost host) => host.Scenes.Register(Index, "settings", Build);

    public static void Build(SceneData scene)
    {
        _ = scene;
        _ = new GameObject("ScreenCamera").AddComponent(new Camera { Clear = ClearMode.Sky, CullingMask = 0, Depth = 0 });
        MusicObject.Create();
        var canvas = UiKit.Canvas("MainCanvas");
        var rt = canvas.RectTransform;
        var allElements = canvas.GameObject.AddComponent<CanvasGroup>();
        canvas.GameObject.AddComponent<BackKeyManager>();
        UiKit.SkyBackground(rt);
        var settings = canvas.GameObject.AddComponent<SettingsManager>();

        var heading = UiKit.Label(rt, "Title", Tr.Get("settings.title"), Style.FontHero, Color.White, size: new Vector2(800, 170));
        heading.RectTransform.Place(new Vector2(0.5f, 1), heading.RectTransform.SizeDelta, new Vector2(0, -Style.PadL), new Vector2(0.5f, 1));
        heading.OutlineWidth = 9;

        var size = new Vector2(900, 860);
        var card = UiKit.Panel(rt, "SettingsCard", size);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), size, new Vector2(0, 60));
        var (face, _) = Style.ButtonColors(ButtonKind.Special);
        var disc = UiKit.Shape(card.Transform, "Badge", new Vector2(260, 260), Color.White, shape: ImageShape.Ellipse);
        disc.Gradient = new Gradient(Style.Lighter(face, 0.25f), face);
        disc.Outline = new Outline(Color.White, 14);
        disc.Shadow = Style.PanelShadow;
        disc.RectTransform.Place(new Vector2(0.5f, 1), disc.RectTransform.SizeDelta, new Vector2(0, 110), new Vector2(0.5f, 1));
        UiKit.Icon(disc.Transform, "Icon", Icons.Gear, 150);

        settings.soundCheck = Switch(card.Transform, "SoundButton", Tr.Get("settings.sound"), Icons.Sound, ButtonKind.Secondary, -200, settings.ToggleSound);
        settings.vibroCheck = Switch(card.Transform, "VibrationButton", Tr.Get("settings.vibration"), Icons.Vibration, ButtonKind.Accent, -420, settings.ToggleVibro);

        var ok = UiKit.Button(card.Transform, "OkButton", Tr.Get("common.done"), ButtonKind.Primary, new Vector2(560, Style.ButtonHeightLarge), settings.CloseSettings,
            Style.FontHeading);
        ok.RectTransform.Place(new Vector2(0.5f, 0), ok.RectTransform.SizeDelta, new Vector2(0, Style.PadL), new Vector2(0.5f, 0));
        var back = UiKit.IconButton(rt, BackKeyManager.backButtonName, Icons.Close, ButtonKind.Danger, onClick: settings.CloseSettings);
        back.RectTransform.Place(new Vector2(0, 1), back.RectTransform.SizeDelta, new Vector2(Style.PadL, -Style.PadL), new Vector2(0, 1));

        LoadingOverlay.Create(allElements);
        NoticeView.Create();
    }

    /// <summary>One switch: a tinted row with a coloured icon disc, its caption and a check box; returns the check mark.</summary>
    private static GameObject Switch(Transform card, string name, string caption, Texture icon, ButtonKind kind, float y, Action toggle)
    {
        var size = new Vector2(780, 180);
        var row = UiKit.Panel(card, name, size, Style.PanelTint, Style.RadiusMedium, shadow: false);
        row.RectTransform.Place(new Vector2(0.5f, 1), size, new Vector2(0, y), new Vector2(0.5f, 1));
        var button = row.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(SoundEffects.PlayButton);
        button.OnClick.AddListener(toggle);

        var (face, lip) = Style.ButtonColors(kind);
        var disc = UiKit.Shape(row.Transform, "IconDisc", new Vector2(128, 128), Color.White, shape: ImageShape.Ellipse);
        disc.Gradient = new Gradient(Style.Lighter(face, 0.2f), face);
        disc.Outline = new Outline(lip, 6);
        disc.RectTransform.Place(new Vector2(0, 0.5f), disc.RectTransform.SizeDelta, new Vector2(Style.PadM, 0), new Vector2(0, 0.5f));
        var glyph = UiKit.Icon(disc.Transform, "Icon", icon, 84);
        glyph.Shadow = Style.IconShadow;

        var label = UiKit.Label(row.Transform, "Caption", caption, Style.FontHeading, Style.Ink, TextAnchor.MiddleLeft, new Vector2(420, 100));
        label.RectTransform.Place(new Vector2(0, 0.5f), label.RectTransform.SizeDelta, new Vector2(Style.PadM + 128 + Style.PadM, 0), new Vector2(0, 0.5f));

        var box = UiKit.Panel(row.Transform, "CheckBox", new Vector2(120, 120), Style.Panel, Style.RadiusSmall + 6, shadow: false);
        box.Outline = new Outline(Style.PanelInset, 7);
        box.RaycastTarget = false;
        box.RectTransform.Place(new Vector2(1, 0.5f), box.RectTransform.SizeDelta, new Vector2(-Style.PadM, 0), new Vector2(1, 0.5f));
        return UiKit.CheckMark(box.Transform, 104, name: name.Replace("Button", "Check")).GameObject;
    }
}

/// <summary>The music player of a scene: the looping theme on an audio source that starts at once, under <see cref="SoundManager"/>.</summary>
public static class MusicObject
{
    public const string themeClip = "music/theme";

    public static GameObject Create()
    {
        var go = new GameObject("SoundManager");
        go.AddComponent(new AudioSource { Clip = themeClip, Loop = true, PlayOnAwake = true });
        go.AddComponent<SoundManager>();
        return go;
    }
}
