using CubeCity.Engine.Audio;
using CubeCity.Engine.Hosting;

namespace CubeCity.Game.Core;

/// <summary>
/// The game's short sounds, played through the host's <see cref="ISoundEffects"/> service while the sound
/// switch is on (none when off, and none without a service or an audio device).
/// </summary>
public static class SoundEffects
{
    public const string landedClip = "sfx/landed";
    public const string coinClip = "sfx/coin";
    public const string finishClip = "sfx/finish";
    public const string buttonClip = "sfx/button";
    public const string deniedClip = "sfx/denied";
    public const string purchaseClip = "sfx/purchase";

    /// <summary>Effects sit under the music, which plays at 0.4.</summary>
    public const float volume = 0.6f;

    /// <summary>A cube has landed in its place.</summary>
    public static void PlayLanded() => Play(landedClip);

    /// <summary>A collected coin has reached the top bar.</summary>
    public static void PlayCoin() => Play(coinClip);

    /// <summary>The last cube has landed and the finish begins.</summary>
    public static void PlayFinish() => Play(finishClip);

    /// <summary>A button was pressed.</summary>
    public static void PlayButton() => Play(buttonClip);

    /// <summary>A tap that cannot be done (a price the player cannot pay, something locked).</summary>
    public static void PlayDenied() => Play(deniedClip);

    /// <summary>Something was bought.</summary>
    public static void PlayPurchase() => Play(purchaseClip);

    private static void Play(string clip)
    {
        if (!GameHost.HasCurrent || !SettingsPrefs.IsSoundEnabled()) return;
        var effects = volume * SettingsPrefs.GetEffectsVolume();
        if (effects > 0) GameHost.Current.Services.Find<ISoundEffects>()?.Play(clip, effects);
    }
}
