/*
 * Keeps two on/off settings directly in the host's store with no copy here, so each toggle reads
 * the current value and writes its opposite.
 */
using CubeCity.Engine.Hosting;

namespace CubeCity.Game.Core;

/// <summary>The sound and vibration switches: 1 is on (the default), anything else off.</summary>
public static class SettingsPrefs
{
    public const string prefSoundEnabled = "pref_sound_enabled";
    public const string prefVibroEnabled = "pref_vibro_enabled";

    public static bool IsSoundEnabled() => GameHost.Current.Store.GetInt(prefSoundEnabled, 1) == 1;

    /// <summary>
    /// On a fresh store the default 1 reads as on, so the first toggle writes 0.
    /// </summary>
    public static void ToggleSound() => GameHost.Current.Store.SetInt(prefSoundEnabled, IsSoundEnabled() ? 0 : 1);

    public static bool IsVibroEnabled() => GameHost.Current.Store.GetInt(prefVibroEnabled, 1) == 1;

    /// <summary>
    /// A stored 2 reads as off, so toggling writes 1.
    /// </summary>
    public static void ToggleVibro() => GameHost.Current.Store.SetInt(prefVibroEnabled, IsVibroEnabled() ? 0 : 1);
}
