/*
 * Starts a game with a level set in its options and runs it for up to six seconds, until that
 * level is the current song or the game asks to quit.
 */
using Rollbeat.Content;
using Rollbeat.Core;
using Rollbeat.Platform;
using Rollbeat.Tests.Support;

namespace Rollbeat.Tests.Core;

public class LaunchTests
{
    [Theory]
    [InlineData(3)] // locked on a first run: the command line opens it anyway
    [InlineData(1)]
    public void A_level_on_the_command_line_opens_once_the_menu_shows(int level)
    {
        using var host = TestGame.Start(o => o.Level = level);
        Assert.True(host.RunUntil(() => host.World.Get<GAMEPLAYMANAGER>()?.idSong == level, 6));
        // Opening level 3 this way doesn't unlock it: its stored lock value stays 0.
        Assert.Equal(0, host.World.Get<DATAMANAGER>()!.getLockLevel(3));
    }

    [Fact]
    public void A_level_that_does_not_exist_quits_with_a_reason()
    {
        using var host = TestGame.Start(o => o.Level = 99);
        Assert.True(host.RunUntil(() => host.Game.QuitRequested, 6));
        Assert.Equal(2, host.Game.ExitCode);
    }
}
