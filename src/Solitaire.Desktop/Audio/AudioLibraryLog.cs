using System.Runtime.InteropServices;

namespace Solitaire.Desktop.Audio;

/// <summary>
/// Keeps the audio libraries' own diagnostics out of the player's terminal; the game says what it
/// needs in its own log. OpenAL Soft reads its log level from the C library's environment when it
/// loads, and on Linux <see cref="Environment.SetEnvironmentVariable(string, string)"/> changes only
/// .NET's copy, so the level is set with the C library's setenv, before any thread of ours starts; a
/// level the player chose stays. ALSA, which OpenAL Soft opens on Linux, prints its errors through a
/// handler that is replaced by one that drops them.
/// </summary>
internal static unsafe partial class AudioLibraryLog
{
    public const string LevelVariable = "ALSOFT_LOGLEVEL";

    /// <summary>Sets OpenAL Soft's log level to none unless the environment already gives one.</summary>
    public static void QuietBeforeLoading()
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            setenv(LevelVariable, "0", 0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library: its lines stay
        }
    }

    /// <summary>Drops ALSA's error lines when ALSA is there; call before the sound device is opened.</summary>
    public static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(LevelVariable) is { Length: > 0 } level && level != "0") return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out IntPtr setHandler)) return;
        ((delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&DropLine);
    }

    // ALSA's handler takes a format and its arguments; the arguments past the format are never read.
    [UnmanagedCallersOnly]
    private static void DropLine(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
