/*
 * Tests the command-line options of the automatic player, then lets it play a whole match by
 * itself. In the match test one loop drives everything in a fixed order: the server's frame, the
 * game's step, then the headless test client's poll and send. The automatic player gets no help
 * from the test beyond its skill, seed and quit callback. That callback ends the loop, and the
 * assertions then read its outcome text, the game's log and the recorder of the still living
 * client.
 */
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.Game.Scripts.Multiplayer.Practice;
using Tangloop.Game.Tests.Multiplayer;

namespace Tangloop.Game.Tests.MatchClient;

/// <summary>The game playing an online match by itself: its options, and a whole match against a real server over loopback.</summary>
public sealed class OnlineAutoPlayerTests
{
    [Fact]
    public void The_options_are_read_beside_the_others_and_bad_values_are_refused()
    {
        var o = GameAutomation.Parse(new[] { "--headless", "--auto-play", "online", "--auto-name", "Zoë", "--auto-skill", "strong",
            "--auto-seed", "-4", "--remote-motion-stats", "--smooth-remote-strands", "off", "--match-server-ip", "1.2.3.4" });
        Assert.True(o.autoPlayOnline);
        Assert.Equal("Zoë", o.autoName);
        Assert.Equal(PracticeSkill.strong, o.autoSkill);
        Assert.Equal(-4, o.autoSeed);
        Assert.True(o.remoteMotionStats);
        Assert.False(o.smoothRemoteStrands);

        var plain = GameAutomation.Parse(new[] { "--frames", "10" });
        Assert.False(plain.autoPlayOnline || plain.remoteMotionStats);
        Assert.True(plain.smoothRemoteStrands);

        // Every entry is a complete argument list with one thing wrong: an unknown word, a blank
        // name, a control character, a non-number, or an option whose value is missing. The skill
        // "1" matters because Enum.TryParse alone would accept a number.
        foreach (var bad in new[] { new[] { "--auto-play", "offline" }, new[] { "--auto-skill", "1" }, new[] { "--auto-skill", "expert" },
                     new[] { "--auto-name", " " }, new[] { "--auto-name", "a\u0007b" }, new[] { "--auto-seed", "x" },
                     new[] { "--smooth-remote-strands", "yes" }, new[] { "--auto-name" } })
        {
            Assert.Throws<ArgumentException>(() => GameAutomation.Parse(bad));
        }
    }

    [Fact]
    public void It_presses_online_plays_its_round_with_its_own_finger_and_quits_when_everyone_is_out()
    {
        using var server = new ServerRig(playersPerMatch: 2);
        using var game = new GameRig(configureClient: c =>
        {
            c.serverIp = "localhost";
            c.serverPort = (ushort)server.server.boundPort;
            c.driverSettings = ServerRig.fastTimeouts;
        }, name: "auto");
        var quit = false;
        game.Use();
        var auto = game.world.CreateNode("AutoPlayer", game.world.root).AddComponent<OnlineAutoPlayer>();
        auto.skill = PracticeSkill.beginner;
        auto.seed = 5;
        // Quitting only sets the flag that the loop tests, so the assertions below still run.
        auto.quit = () => quit = true;

        // The other player sends a plain state every frame and is out as soon as the automatic player's round is.
        var other = server.Connect("tess");
        var touched = false;
        // The bound keeps a player that never quits from hanging the run; the first assertion
        // after the loop then reports it.
        for (var frame = 0; frame < 20_000 && !quit; frame++)
        {
            server.Frame();
            game.Step();
            // Latched over all frames, because the finger may be up again when the loop ends.
            touched |= game.gc.GetTouchCount() > 0;
            Thread.Sleep(1);
            other.Poll();
            if (other.inMatch)
            {
                other.SendState(game.gc.IsGameOver()
                    ? new GameState { playerIndex = (byte)other.playerIndex, isGameOver = true }
                    : new GameState { playerIndex = (byte)other.playerIndex, totalScrolled = frame * 0.01f });
                other.Flush();
            }
        }

        Assert.True(quit, "the automatic player never finished");
        Assert.Contains("the match played to the end", auto.GetOutcome());
        Assert.True(game.h.log.Contains("Auto play: pressing Online"));
        // Its finger went through the frame's input to the round, and the round ended by the round's own rules.
        Assert.True(touched);
        Assert.True(game.gc.IsGameOver());
        // The other player's loss has made the full trip: sent by the test client, relayed by the
        // server and applied by the game's recorder.
        Assert.True(game.Client!.gameRecorder!.instances[other.playerIndex].isGameOver);
    }
}
