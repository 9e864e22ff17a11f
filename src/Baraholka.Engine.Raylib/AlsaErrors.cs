using System.Runtime.InteropServices;

namespace Baraholka.Engine.Raylib;

/// Mutes libasound's own error printing. Probing a machine without a sound card makes ALSA write
/// dozens of configuration errors straight to stderr; the sound device reports the outcome in
/// one log line of its own instead.
internal static unsafe partial class AlsaErrors
{
    private static bool _muted;

    public static void Mute()
    {
        if (_muted || !OperatingSystem.IsLinux())
            return;
        _muted = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library))
            return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
            return;
        // The handler type is variadic; on the platform's calling convention a callee that takes
        // only the fixed arguments and ignores the rest is sound.
        var setHandler = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)export;
        setHandler(&Ignore);
    }

    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
