using System.Globalization;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Core;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.App;

/// <summary>
/// The settings scene: the sound and vibration switches, whose check marks show what is on, the speaker
/// that shows the sound's state, the music and effects volumes (kept in the store), the full-screen switch
/// of the window (its mark follows the window, which F11 switches too), and the close button.
/// </summary>
public sealed class SettingsManager : Component
{
    public GameObject soundCheck = null!;
    public GameObject vibroCheck = null!;

    /// <summary>The sound row's speaker: with its waves while sound is on, crossed out while it is off.</summary>
    public Image? soundIcon;

    public Slider? musicSlider;
    public Slider? effectsSlider;
    public Label? musicValue;
    public Label? effectsValue;

    /// <summary>The volume rows, dimmed while sound is off.</summary>
    public CanvasGroup? volumes;

    public GameObject? fullscreenCheck;

    protected override void Start()
    {
        musicSlider?.SetValueWithoutNotify(SettingsPrefs.GetMusicVolume());
        effectsSlider?.SetValueWithoutNotify(SettingsPrefs.GetEffectsVolume());
        UpdateChecks();
    }

    protected override void Update()
    {
        var full = Window?.Fullscreen == true;
        if (fullscreenCheck != null && fullscreenCheck.ActiveSelf != full) fullscreenCheck.SetActive(full);
    }

    public void UpdateChecks()
    {
        var sound = SettingsPrefs.IsSoundEnabled();
        soundCheck.SetActive(sound);
        vibroCheck.SetActive(SettingsPrefs.IsVibroEnabled());
        if (soundIcon != null) soundIcon.Sprite = sound ? Icons.Sound : Icons.SoundOff;
        if (volumes != null) volumes.Alpha = sound ? 1f : 0.5f;
        if (musicValue != null) musicValue.Text = Percent(SettingsPrefs.GetMusicVolume());
        if (effectsValue != null) effectsValue.Text = Percent(SettingsPrefs.GetEffectsVolume());
        fullscreenCheck?.SetActive(Window?.Fullscreen == true);
    }

    public void ToggleSound()
    {
        SettingsPrefs.ToggleSound();
        UpdateChecks();
        // UpdateSoundVolume reads the switch again, so it must run after the toggle; with no
        // living music player the call is skipped.
        if (Objects.IsAlive(SoundManager.getOrNull())) SoundManager.get().UpdateSoundVolume();
        Analytics.ReportEvent(Analytics.Events.SoundToggled);
    }

    /// <summary>
    /// Unlike the sound switch, this one passes the change to no running object.
    /// </summary>
    public void ToggleVibro()
    {
        SettingsPrefs.ToggleVibro();
        UpdateChecks();
        Analytics.ReportEvent(Analytics.Events.VibrationToggled);
    }

    /// <summary>The music slider: the music follows at once, across scenes too.</summary>
    public void SetMusicVolume(float volume)
    {
        SettingsPrefs.SetMusicVolume(volume);
        UpdateChecks();
        if (Objects.IsAlive(SoundManager.getOrNull())) SoundManager.get().UpdateSoundVolume();
    }

    /// <summary>The effects slider: a tap of the button sound lets the player hear the new level.</summary>
    public void SetEffectsVolume(float volume)
    {
        SettingsPrefs.SetEffectsVolume(volume);
        UpdateChecks();
        // A drag changes the value every frame: the sample plays a few times a second at most.
        if (Host.Time.Now - lastSample < 0.15) return;
        lastSample = Host.Time.Now;
        SoundEffects.PlayButton();
    }

    private double lastSample = double.NegativeInfinity;

    /// <summary>The full-screen switch; without a window (headless) there is nothing to switch.</summary>
    public void ToggleFullscreen()
    {
        if (Window is { } window) window.Fullscreen = !window.Fullscreen;
        UpdateChecks();
    }

    public void CloseSettings() => LoadingManager.get().LoadScene(0);

    private static IWindowMode? Window => GameHost.Current.Services.Find<IWindowMode>();

    private static string Percent(float v) => Tr.Format("common.percent", ("percent", (int)MathF.Round(v * 100)));
}
