namespace Solitaire.Desktop.Tests.Window;

/// <summary>
/// The tests' own X server is stopped cleanly: no lock file or socket of it is left behind. Run on
/// its own, after the other tests: a server another test starts meanwhile may take the display
/// number just given up and make a socket of that name again.
/// </summary>
[Collection(DisplayCleanupCollection.Name)]
public class XDisplayTests
{
    [Fact]
    public void An_own_display_leaves_no_lock_file_or_socket_when_disposed()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // With DISPLAY set the tests use that display and start no server of their own.
            using var given = new XDisplay();
            Assert.Equal(Environment.GetEnvironmentVariable("DISPLAY"), given.Name);
            return;
        }

        // the server picks its display number itself: it binds the socket, and writes no lock file
        string lockFile, socket;
        using (var display = new XDisplay())
        {
            display.Require();
            string number = display.Name.TrimStart(':');
            lockFile = $"/tmp/.X{number}-lock";
            socket = $"/tmp/.X11-unix/X{number}";
            Assert.True(File.Exists(socket), $"Xvfb {display.Name} runs without its socket");
        }

        Assert.False(File.Exists(lockFile), $"{lockFile} was left behind");
        Assert.False(File.Exists(socket), $"{socket} was left behind");
    }
}

/// <summary>Tests that start and stop an X server and look at what it leaves: no other test beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayCleanupCollection
{
    public const string Name = "display cleanup";
}
