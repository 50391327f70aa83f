using System.ComponentModel;
using System.Diagnostics;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Facts;

namespace Solitaire.Desktop.Hosting;

/// <summary>
/// Opens web addresses with the system's handler (xdg-open, open, or the URL handler of Windows),
/// started with the address as one argument of an argument list, never through a shell. A store
/// address ("market://…"), which nothing on a desktop handles, opens the store's web page from the
/// settings instead. Any other kind of address is not opened. Every failure is logged, never shown.
/// </summary>
internal sealed class DesktopUrlOpener(ILog log, string storeWebFallback, Func<ProcessStartInfo, Process?>? start = null) : IUrlOpener
{
    public const string StoreScheme = "market";

    private readonly Func<ProcessStartInfo, Process?> _start = start ?? Process.Start;

    public bool Open(string url)
    {
        string? target = Target(url, storeWebFallback, out string? refusal);
        if (target is null)
        {
            log.Line($"Did not open {Shown(url)}: {refusal}");
            return false;
        }

        try
        {
            Process? process = _start(Launch(target));
            if (process is null)
            {
                log.Line($"Could not open {Shown(target)}: no handler started");
                return false;
            }

            // the handler reports whether it found something to open only when it ends
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                if (process.ExitCode != 0) log.Line($"Could not open {Shown(target)}: the system's handler exited with {process.ExitCode}");
                process.Dispose();
            };
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Line($"Could not open {Shown(target)} ({ex.Message})");
            return false;
        }
    }

    /// <summary>
    /// What to open for <paramref name="url"/>: a web address itself; a store address's web fallback
    /// when one is set and is a web address; otherwise nothing, with the reason.
    /// </summary>
    public static string? Target(string url, string storeWebFallback, out string? refusal)
    {
        refusal = null;
        if (IsWeb(url)) return url;
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.Scheme == StoreScheme)
        {
            if (IsWeb(storeWebFallback)) return storeWebFallback;
            refusal = "no desktop program opens store addresses, and no web address is set for them (Links:StoreWebUrl)";
            return null;
        }

        refusal = "only web and store addresses are opened";
        return null;
    }

    /// <summary>The system's handler with the address as its one argument.</summary>
    public static ProcessStartInfo Launch(string target)
    {
        var info = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (OperatingSystem.IsWindows())
        {
            info.FileName = "rundll32.exe";
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            info.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }

        info.ArgumentList.Add(target);
        return info;
    }

    private static bool IsWeb(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && uri.UserInfo.Length == 0;

    /// <summary>An address as the log shows it: without user info, query or fragment.</summary>
    private static string Shown(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) ? uri.GetLeftPart(UriPartial.Path) : "an address that does not parse";
}
