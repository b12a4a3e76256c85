using System.Runtime.InteropServices;

namespace Grimscope.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library from printing a page of errors when a machine has no sound card; the audio
/// output says it in one line of its own. Does nothing where ALSA is absent.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    private static bool _applied;

    public static void Apply()
    {
        if (_applied || !OperatingSystem.IsLinux()) return;
        _applied = true;
        try
        {
            SetHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: nothing to quieten.
        }
    }

    // The real handler is variadic; a callee that reads none of the extra arguments is safe to call that way.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int err, nint fmt) { }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);
}
