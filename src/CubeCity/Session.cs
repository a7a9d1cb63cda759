using System.Diagnostics;
using System.Globalization;
using CubeCity.Engine.Logging;

namespace CubeCity;

/// <summary>The closing line of a run's log: a log that ends without it ended with a crash or a kill.</summary>
public static class Session
{
    /// <summary>Logs how the game closed and after how long; returns <paramref name="exitCode"/>.</summary>
    public static int Closed(Log log, int exitCode)
    {
        using var self = Process.GetCurrentProcess();
        var t = DateTime.Now - self.StartTime;
        var length = t.TotalMinutes >= 1
            ? ((int)t.TotalMinutes).ToString(CultureInfo.InvariantCulture) + " min " + t.Seconds.ToString(CultureInfo.InvariantCulture) + " s"
            : t.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";
        if (exitCode == 0) log.Info("Cube City closed after " + length);
        else log.Warning("Cube City closed after " + length + " with exit code " + exitCode.ToString(CultureInfo.InvariantCulture));
        return exitCode;
    }
}
