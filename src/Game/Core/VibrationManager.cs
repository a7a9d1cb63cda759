using CubeCity.Engine.Hosting;
using CubeCity.Engine.Platform;

namespace CubeCity.Game.Core;

/// <summary>
/// Short haptic ticks through the platform's vibrator, unless vibration is switched off in the settings.
/// The vibrator is the host's <see cref="IVibrator"/> service; without one (or without a host) a vibration
/// does nothing. A failing vibrator is written to the standard output and the game goes on.
/// </summary>
public static class VibrationManager
{
    private static readonly long[] TickPattern = [0, 5];

    /// <summary>The tick of a placed cube, a used power-up, a collected coin, a card.</summary>
    public static void SmallVibrate() => VibrateSmall(TickPattern, -1);

    /// <summary>The tick of the collect button and the random level's go button (the same tick).</summary>
    public static void Vibrate() => Vibrate(TickPattern, -1);

    private static void Vibrate(long[] pattern, int repeat)
    {
        if (!SettingsPrefs.IsVibroEnabled()) return;
        try
        {
            Vibrator()?.Vibrate(pattern, repeat);
        }
        catch (Exception e)
        {
            Console.WriteLine(e);
        }
    }

    private static void VibrateSmall(long[] pattern, int repeat) => Vibrate(pattern, repeat);

    private static IVibrator? Vibrator() => GameHost.HasCurrent ? GameHost.Current.Services.Find<IVibrator>() : null;
}
