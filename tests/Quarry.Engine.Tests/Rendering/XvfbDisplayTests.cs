/*
 * Starts a virtual X display and checks that disposing it removes the lock file and socket named
 * after its number.
 */
using Quarry.Tests.Shared;

namespace Quarry.Engine.Tests.Rendering;

public sealed class XvfbDisplayTests
{
    [Fact]
    public void A_stopped_display_leaves_neither_its_lock_file_nor_its_socket_behind()
    {
        string lockFile, socket;
        // The paths are built while the display runs; leaving the block stops it before the final
        // checks.
        using (var display = new XvfbDisplay())
        {
            lockFile = $"/tmp/.X{display.Number}-lock";
            socket = $"/tmp/.X11-unix/X{display.Number}";
            Assert.True(File.Exists(lockFile), lockFile + " should exist while the display runs");
            Assert.True(File.Exists(socket), socket + " should exist while the display runs");
        }

        Assert.False(File.Exists(lockFile), lockFile + " was left behind");
        Assert.False(File.Exists(socket), socket + " was left behind");
    }
}
