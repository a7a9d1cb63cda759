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
/// Scene 3, the settings: the title, a card with the sound switch, the music and effects volumes, the
/// vibration and full-screen switches (a whole row is the switch; its check box shows a check mark while
/// the setting is on; a volume is a slider), the close button back to the main scene, the music player and
/// the loading overlay. Escape presses the close button.
/// </summary>
public static class SettingsScene
{
    public const int Index = 3;

    /// <summary>
    /// Passes `Build` as a delegate under this index; no object is made here.
    /// </summary>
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

        // The card: the switches and the two volumes, one row each, then DONE.
        var size = new Vector2(900, CardHeight);
        var card = UiKit.Panel(rt, "SettingsCard", size);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), size, new Vector2(0, -70));
        ShortCanvasPlaces(heading, card.RectTransform);
        var (face, _) = Style.ButtonColors(ButtonKind.Special);
        var disc = UiKit.Shape(card.Transform, "Badge", new Vector2(220, 220), Color.White, shape: ImageShape.Ellipse);
        disc.Gradient = new Gradient(Style.Lighter(face, 0.25f), face);
        disc.Outline = new Outline(Color.White, 14);
        disc.Shadow = Style.PanelShadow;
        disc.RectTransform.Place(new Vector2(0.5f, 1), disc.RectTransform.SizeDelta, new Vector2(0, BadgeAbove), new Vector2(0.5f, 1));
        UiKit.Icon(disc.Transform, "Icon", Icons.Gear, 130);

        var y = -FirstRow;
        var sound = Switch(card.Transform, "SoundButton", Tr.Get("settings.sound"), Icons.Sound, ButtonKind.Secondary, y, settings.ToggleSound);
        settings.soundCheck = sound.Check;
        settings.soundIcon = sound.Icon;
        y -= RowHeight + RowGap;
        var volumes = UiKit.Node(card.Transform, "Volumes", new Vector2(RowWidth, 2 * SliderRowHeight + RowGap));
        volumes.Place(new Vector2(0.5f, 1), volumes.SizeDelta, new Vector2(0, y), new Vector2(0.5f, 1));
        settings.volumes = volumes.GameObject.AddComponent<CanvasGroup>();
        (settings.musicSlider, settings.musicValue) = VolumeRow(volumes, "MusicVolume", Tr.Get("settings.music"), Icons.Music, ButtonKind.Secondary, 0, settings.SetMusicVolume);
        (settings.effectsSlider, settings.effectsValue) = VolumeRow(volumes, "EffectsVolume", Tr.Get("settings.effects"), Icons.Effects, ButtonKind.Primary, -(SliderRowHeight + RowGap), settings.SetEffectsVolume);
        y -= 2 * (SliderRowHeight + RowGap);
        settings.vibroCheck = Switch(card.Transform, "VibrationButton", Tr.Get("settings.vibration"), Icons.Vibration, ButtonKind.Accent, y, settings.ToggleVibro).Check;
        y -= RowHeight + RowGap;
        settings.fullscreenCheck = Switch(card.Transform, "FullscreenButton", Tr.Get("settings.fullscreen"), Icons.Fullscreen, ButtonKind.Special, y, settings.ToggleFullscreen).Check;
        y -= RowHeight + RowGap;
        var language = LanguageRow(card.Transform, y);

        var ok = UiKit.Button(card.Transform, "OkButton", Tr.Get("common.done"), ButtonKind.Primary, new Vector2(560, Style.ButtonHeightLarge), settings.CloseSettings,
            Style.FontHeading);
        ok.RectTransform.Place(new Vector2(0.5f, 0), ok.RectTransform.SizeDelta, new Vector2(0, Style.PadL), new Vector2(0.5f, 0));
        var back = UiKit.IconButton(rt, BackKeyManager.backButtonName, Icons.Close, ButtonKind.Danger, onClick: settings.CloseSettings);
        back.RectTransform.Place(new Vector2(0, 1), back.RectTransform.SizeDelta, new Vector2(Style.PadL, -Style.PadL), new Vector2(0, 1));
        // Last, so the list lies over the whole screen.
        language.OnClick.AddListener(LanguagePicker.Create(rt).Open);

        LoadingOverlay.Create(allElements);
        NoticeView.Create();
    }

    /// <summary>
    /// A canvas shorter than the reference has no room for the title over the card: the title moves up
    /// beside the close button, at the left, and the card with its badge stands in the middle of the height.
    /// </summary>
    private static void ShortCanvasPlaces(Label heading, RectTransform card)
    {
        var titleSize = heading.RectTransform.SizeDelta;
        heading.GameObject.AddComponent(new CanvasHeightSwitch
        {
            tall = t =>
            {
                heading.Alignment = TextAnchor.MiddleCenter;
                t.Place(new Vector2(0.5f, 1), titleSize, new Vector2(0, -Style.PadL), new Vector2(0.5f, 1));
            },
            shortCanvas = t =>
            {
                heading.Alignment = TextAnchor.MiddleLeft;
                t.Place(new Vector2(0, 1), titleSize, new Vector2(Style.PadL + Style.IconButtonSize + Style.PadM, -(Style.PadL + Style.IconButtonSize / 2)),
                    new Vector2(0, 0.5f));
            },
        });
        // The badge stands BadgeAbove over the card's top edge: the two together are centred, made smaller
        // as far as the height asks (its texts never go under the readable minimum).
        card.GameObject.AddComponent(new CanvasHeightSwitch
        {
            tall = c =>
            {
                c.LocalScale = Vector3.One;
                c.AnchoredPosition = new Vector2(0, -70);
            },
            shortCanvas = c =>
            {
                var room = Canvas.CanvasSize.Y - 2 * Style.PadM;
                var fit = Math.Min(1f, room / (c.SizeDelta.Y + BadgeAbove));
                c.LocalScale = new Vector3(fit, fit, 1);
                c.AnchoredPosition = new Vector2(0, -BadgeAbove / 2 * fit);
            },
        });
    }

    /// <summary>How far the gear badge stands over the card's top edge.</summary>
    private const float BadgeAbove = 100;

    private const float RowWidth = 780;
    private const float RowHeight = 132;
    private const float SliderRowHeight = 160;
    private const float RowGap = 18;
    private const float FirstRow = 150;

    /// <summary>The badge's room, three switches, two volumes and the language with their gaps, and DONE below them.</summary>
    private const float CardHeight = FirstRow + 4 * RowHeight + 2 * SliderRowHeight + 6 * RowGap + Style.ButtonHeightLarge + 2 * Style.PadL - 10;

    /// <summary>The language row: the caption and, at the right, the current language in its own name; a press opens the picker.</summary>
    private static Button LanguageRow(Transform card, float y)
    {
        var size = new Vector2(RowWidth, RowHeight);
        var row = UiKit.Panel(card, "LanguageButton", size, Style.PanelTint, Style.RadiusMedium, shadow: false);
        row.RectTransform.Place(new Vector2(0.5f, 1), size, new Vector2(0, y), new Vector2(0.5f, 1));
        var button = row.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(SoundEffects.PlayButton);
        IconDisc(row.Transform, Icons.Globe, ButtonKind.Secondary);
        var left = Style.PadM + DiscSize + Style.PadM;
        var label = UiKit.Label(row.Transform, "Caption", Tr.Get("settings.language"), Style.FontHeading, Style.Ink, TextAnchor.MiddleLeft, new Vector2(300, 100));
        label.RectTransform.Place(new Vector2(0, 0.5f), label.RectTransform.SizeDelta, new Vector2(left, 0), new Vector2(0, 0.5f));
        var name = UiKit.Label(row.Transform, "LanguageName", Tr.Current.Name + " \u203A", Style.FontBody, Style.BlueLip, TextAnchor.MiddleRight, new Vector2(RowWidth - left - 300 - Style.PadM, 90));
        name.RectTransform.Place(new Vector2(1, 0.5f), name.RectTransform.SizeDelta, new Vector2(-Style.PadM, 0), new Vector2(1, 0.5f));
        return button;
    }

    /// <summary>One switch: a tinted row with a coloured icon disc, its caption and a check box; returns the check mark and the icon.</summary>
    private static (GameObject Check, Image Icon) Switch(Transform card, string name, string caption, Texture icon, ButtonKind kind, float y, Action toggle)
    {
        var size = new Vector2(RowWidth, RowHeight);
        var row = UiKit.Panel(card, name, size, Style.PanelTint, Style.RadiusMedium, shadow: false);
        row.RectTransform.Place(new Vector2(0.5f, 1), size, new Vector2(0, y), new Vector2(0.5f, 1));
        var button = row.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(SoundEffects.PlayButton);
        button.OnClick.AddListener(toggle);

        var (face, lip) = Style.ButtonColors(kind);
        var glyph = IconDisc(row.Transform, icon, kind);

        var label = UiKit.Label(row.Transform, "Caption", caption, Style.FontHeading, Style.Ink, TextAnchor.MiddleLeft, new Vector2(440, 100));
        label.RectTransform.Place(new Vector2(0, 0.5f), label.RectTransform.SizeDelta, new Vector2(Style.PadM + DiscSize + Style.PadM, 0), new Vector2(0, 0.5f));

        var box = UiKit.Panel(row.Transform, "CheckBox", new Vector2(100, 100), Style.Panel, Style.RadiusSmall + 4, shadow: false);
        box.Outline = new Outline(Style.PanelInset, 7);
        box.RaycastTarget = false;
        box.RectTransform.Place(new Vector2(1, 0.5f), box.RectTransform.SizeDelta, new Vector2(-Style.PadM, 0), new Vector2(1, 0.5f));
        return (UiKit.CheckMark(box.Transform, 88, name: name.Replace("Button", "Check")).GameObject, glyph);
    }

    private const float DiscSize = 104;

    /// <summary>The coloured disc at a row's left with its white glyph; returns the glyph.</summary>
    private static Image IconDisc(Transform row, Texture icon, ButtonKind kind)
    {
        var (face, lip) = Style.ButtonColors(kind);
        var disc = UiKit.Shape(row, "IconDisc", new Vector2(DiscSize, DiscSize), Color.White, shape: ImageShape.Ellipse);
        disc.Gradient = new Gradient(Style.Lighter(face, 0.2f), face);
        disc.Outline = new Outline(lip, 6);
        disc.RaycastTarget = false;
        disc.RectTransform.Place(new Vector2(0, 0.5f), disc.RectTransform.SizeDelta, new Vector2(Style.PadM, 0), new Vector2(0, 0.5f));
        var glyph = UiKit.Icon(disc.Transform, "Icon", icon, 68);
        glyph.Shadow = Style.IconShadow;
        return glyph;
    }

    /// <summary>
    /// A volume: a tinted row with its icon disc, its caption and value on one line and a slider below them
    /// (a rounded track, a coloured fill and a white knob). Returns the slider and the value's label.
    /// </summary>
    private static (Slider Slider, Label Value) VolumeRow(Transform parent, string name, string caption, Texture icon, ButtonKind kind, float y, Action<float> changed)
    {
        var size = new Vector2(RowWidth, SliderRowHeight);
        var row = UiKit.Panel(parent, name, size, Style.PanelTint, Style.RadiusMedium, shadow: false);
        row.RectTransform.Place(new Vector2(0.5f, 1), size, new Vector2(0, y), new Vector2(0.5f, 1));
        row.RaycastTarget = false;
        IconDisc(row.Transform, icon, kind);
        var left = Style.PadM + DiscSize + Style.PadM;
        var label = UiKit.Label(row.Transform, "Caption", caption, Style.FontBody, Style.Ink, TextAnchor.MiddleLeft, new Vector2(320, 64));
        label.RectTransform.Place(new Vector2(0, 1), label.RectTransform.SizeDelta, new Vector2(left, -12), new Vector2(0, 1));
        var value = UiKit.Label(row.Transform, "Value", "100%", Style.FontBody, Style.InkSoft, TextAnchor.MiddleRight, new Vector2(170, 64));
        value.RectTransform.Place(new Vector2(1, 1), value.RectTransform.SizeDelta, new Vector2(-Style.PadM - 4, -12), new Vector2(1, 1));

        // The slider's own rectangle is taller than the track it draws, so a finger finds it easily.
        var (face, lip) = Style.ButtonColors(kind);
        var width = RowWidth - left - Style.PadM - 20;
        var hit = UiKit.Shape(row.Transform, "Slider", new Vector2(width, 64), new Color(1, 1, 1, 0));
        hit.RaycastTarget = true;
        hit.RectTransform.Place(new Vector2(0, 0), hit.RectTransform.SizeDelta, new Vector2(left, 12), new Vector2(0, 0));
        var track = UiKit.Shape(hit.Transform, "Track", new Vector2(width, 26), Style.PanelInset, radius: 13);
        track.RaycastTarget = false;
        track.RectTransform.Place(new Vector2(0, 0.5f), track.RectTransform.SizeDelta, Vector2.Zero, new Vector2(0, 0.5f));
        var fill = UiKit.Shape(hit.Transform, "Fill", new Vector2(width, 26), face, radius: 13);
        fill.Gradient = new Gradient(Style.Lighter(face, 0.2f), face);
        fill.RaycastTarget = false;
        fill.RectTransform.Place(new Vector2(0, 0.5f), fill.RectTransform.SizeDelta, Vector2.Zero, new Vector2(0, 0.5f));
        var knob = UiKit.Shape(hit.Transform, "Knob", new Vector2(56, 56), Color.White, shape: ImageShape.Ellipse);
        knob.Outline = new Outline(lip, 6);
        knob.Shadow = Style.IconShadow;
        knob.RaycastTarget = false;
        knob.RectTransform.Place(new Vector2(0, 0.5f), knob.RectTransform.SizeDelta, Vector2.Zero, new Vector2(0.5f, 0.5f));

        var slider = hit.GameObject.AddComponent<Slider>();
        slider.Fill = fill.RectTransform;
        slider.Handle = knob.RectTransform;
        slider.MinFillWidth = 26;
        slider.TargetGraphic = knob;
        slider.OnValueChanged += changed;
        return (slider, value);
    }
}

/// <summary>The music player of a scene: the looping theme on an audio source that starts at once, under <see cref="SoundManager"/>.</summary>
public static class MusicObject
{
    public const string themeClip = "music/theme";

    public static GameObject Create()
    {
        var go = new GameObject("SoundManager");
        // The source goes on before `SoundManager`, so it is already on the object when that
        // component is added.
        go.AddComponent(new AudioSource { Clip = themeClip, Loop = true, PlayOnAwake = true });
        go.AddComponent<SoundManager>();
        return go;
    }
}
