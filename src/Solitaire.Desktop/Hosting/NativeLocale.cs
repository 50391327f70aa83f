using System.Runtime.InteropServices;

namespace Solitaire.Desktop.Hosting;

/// <summary>
/// Gives the process a UTF-8 character locale on Linux. .NET leaves the C library in the "C" locale,
/// and there the X11 window system drops a window title at its first character outside ASCII (the
/// title's dash). The user's own locale is kept when it already is one.
/// </summary>
internal static partial class NativeLocale
{
    private const int LcCtype = 0; // glibc

    public static void UseUtf8Text()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (IsUtf8(SetLocale(LcCtype, ""))) return;
            SetLocale(LcCtype, "C.UTF-8");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library: titles stay as the window system shows them
        }
    }

    private static bool IsUtf8(string? locale) =>
        locale is not null && (locale.Contains("UTF-8", StringComparison.OrdinalIgnoreCase) || locale.Contains("utf8", StringComparison.OrdinalIgnoreCase));

    private static string? SetLocale(int category, string locale)
    {
        IntPtr result = setlocale(category, locale);
        return result == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(result);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr setlocale(int category, string locale);
}
