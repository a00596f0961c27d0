using System.Runtime.InteropServices;

namespace Slipstream.Desktop.Audio;

/// <summary>
/// Stops the Linux sound library (ALSA) from writing its own error lines to stderr. On a machine with
/// no sound card, opening the audio device makes it print some 35 lines about missing cards and PCMs
/// before the game's one line says the sounds are silent. ALSA reports through a handler that can be
/// replaced; this one drops every report. Where ALSA is absent (other systems, or no libasound) it
/// does nothing.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    private static bool _done;

    public static void Silence()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        // The same soname the audio back-end loads, so both see one library and one handler.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler;
        set(&Ignore);
        // The library stays loaded for the life of the process, so the handler stays valid.
    }

    /// <summary>
    /// ALSA's handler takes (file, line, function, error, format, ...); the trailing variadic arguments
    /// are never read, which the C calling convention allows.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }
}
