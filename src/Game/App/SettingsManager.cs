/*
 * Each toggle changes its switch in SettingsPrefs first, then redraws both check marks from there,
 * so the scene keeps no on/off state itself.
 */
using CubeCity.Engine.Scene;
using CubeCity.Game.Core;

namespace CubeCity.Game.App;

/// <summary>The settings scene: the sound and vibration switches, whose check marks show what is on, and the close button.</summary>
public sealed class SettingsManager : Component
{
    public GameObject soundCheck = null!;
    public GameObject vibroCheck = null!;

    protected override void Start() => UpdateChecks();

    public void UpdateChecks()
    {
        soundCheck.SetActive(SettingsPrefs.IsSoundEnabled());
        vibroCheck.SetActive(SettingsPrefs.IsVibroEnabled());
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

    public void CloseSettings() => LoadingManager.get().LoadScene(0);
}
