using CubeCity.Engine.Hosting;

namespace CubeCity.Game.Core;

/// <summary>
/// The sound and vibration switches (1 is on, the default; anything else off) and the music and effects
/// volumes (0 to 1 of the game's own mix, 1 by default; a stored value out of range or not a number reads as
/// the nearest end, or the default).
/// </summary>
public static class SettingsPrefs
{
    public const string prefSoundEnabled = "pref_sound_enabled";
    public const string prefVibroEnabled = "pref_vibro_enabled";
    public const string prefMusicVolume = "pref_music_volume";
    public const string prefEffectsVolume = "pref_effects_volume";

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

    public static float GetMusicVolume() => Volume(prefMusicVolume);

    public static void SetMusicVolume(float volume) => GameHost.Current.Store.SetFloat(prefMusicVolume, Clamp(volume));

    public static float GetEffectsVolume() => Volume(prefEffectsVolume);

    public static void SetEffectsVolume(float volume) => GameHost.Current.Store.SetFloat(prefEffectsVolume, Clamp(volume));

    private static float Volume(string key) => Clamp(GameHost.Current.Store.GetFloat(key, 1f));

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
