using System.Runtime.InteropServices;
using CubeCity.Engine.Hosting;

namespace CubeCity;

/// <summary>
/// SIGTERM and SIGINT end the game the way closing its window does: the frame loop stops after its
/// frame, and disposing the host saves and closes the store, so no write-ahead files stay behind. A
/// second signal while that is under way ends the process at once.
/// </summary>
public sealed class QuitOnSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;

    public QuitOnSignals(GameHost host)
    {
        registrations =
        [
            .. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT }.Select(signal => PosixSignalRegistration.Create(signal, context =>
            {
                if (host.QuitRequested) return;
                context.Cancel = true;
                host.Log.Info("quitting on " + context.Signal);
                host.RequestQuit();
            })),
        ];
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
