using System.Diagnostics;
using Solitaire.Desktop.Hosting;
using Solitaire.Engine.Diagnostics;

namespace Solitaire.Desktop.Tests.Hosting;

/// <summary>Addresses are opened by the system's handler with the address as one argument, never through a shell; only web and store addresses are.</summary>
public class UrlOpenerTests
{
    private const string Store = "market://details?id=com.vantrope.solitaire";
    private const string Web = "https://example.org/solitaire/rate";

    [Theory]
    [InlineData("a web page", "https://example.org/a?b=1", "", "https://example.org/a?b=1")]
    [InlineData("a plain web page", "http://example.org/", "", "http://example.org/")]
    [InlineData("a store address opens its web page", Store, Web, Web)]
    [InlineData("a store address with no web page set", Store, "", null)]
    [InlineData("a store address whose web page is not a web address", Store, "file:///etc/passwd", null)]
    [InlineData("a file", "file:///etc/passwd", Web, null)]
    [InlineData("a script", "javascript:alert(1)", Web, null)]
    [InlineData("a command", "; rm -rf ~", Web, null)]
    [InlineData("a web address with a login in it", "https://user:secret@example.org/", Web, null)]
    public void Only_web_and_store_addresses_are_opened(string what, string url, string fallback, string? opened)
    {
        _ = what;
        Assert.Equal(opened, DesktopUrlOpener.Target(url, fallback, out string? refusal));
        Assert.Equal(opened is null, refusal is not null);
    }

    [Fact]
    public void The_address_is_one_argument_of_the_handler_whatever_it_holds()
    {
        const string tricky = "https://example.org/a b\"c'd;e|f$(g)";
        ProcessStartInfo launch = DesktopUrlOpener.Launch(tricky);
        Assert.False(launch.UseShellExecute);
        Assert.Equal(tricky, launch.ArgumentList[^1]);
        Assert.Equal("", launch.Arguments);
    }

    [Fact]
    public void A_refused_or_failed_opening_is_logged_without_the_query_and_nothing_is_started()
    {
        var log = new MemoryLog();
        var started = new List<ProcessStartInfo>();
        var opener = new DesktopUrlOpener(log, "", s =>
        {
            started.Add(s);
            return null;
        });

        Assert.False(opener.Open(Store));
        Assert.False(opener.Open(Web + "?token=abc"));
        Assert.Single(started); // the store address was refused before anything started
        Assert.Equal(
            ["Did not open market://details/: no desktop program opens store addresses, and no web address is set for them (Links:StoreWebUrl)",
             "Could not open https://example.org/solitaire/rate: no handler started"],
            log.Lines);
    }
}
