using System.ComponentModel;
using System.Diagnostics;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Facts;

namespace Solitaire.Desktop.Hosting;

/// <summary>Opens addresses with the system's handler (xdg-open, open, or the Windows shell).</summary>
internal sealed class DesktopUrlOpener(ILog log) : IUrlOpener
{
    public bool Open(string url)
    {
        try
        {
            ProcessStartInfo start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(url) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open", url) { UseShellExecute = false };
            using Process? process = Process.Start(start);
            return process is not null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Line($"Could not open {url} ({ex.Message})");
            return false;
        }
    }
}
