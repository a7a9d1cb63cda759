using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CubeCity.Engine.Raylib.Platform;

/// <summary>
/// The sound library of Linux prints a dozen lines to the terminal when it looks for a sound card on a
/// machine that has none, before the audio device reports that it is not there. The game says that once in
/// its own words ("no audio device"), so those lines are switched off: the library takes an error handler,
/// and this one drops every message.
/// </summary>
public static unsafe class AlsaMessages
{
    private static bool silenced;

    /// <summary>Drops the sound library's messages from now on; nothing happens where there is no such library.</summary>
    public static void Silence()
    {
        if (silenced || !OperatingSystem.IsLinux()) return;
        silenced = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<nint, int>)setHandler)((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Drop);
    }

    // The library calls the handler with a printf-style list after these arguments; a handler that reads
    // none of them may ignore the rest.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
