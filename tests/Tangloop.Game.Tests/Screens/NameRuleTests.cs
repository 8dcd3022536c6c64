/*
 * Runs each sample name through both the game's check and the server's and compares the answers,
 * then drives the real dialog through ScreenRig. Both checks return null for an accepted name, or
 * else the reason for refusing it, and hand back the composed form through an out parameter.
 */
using Tangloop.Game.Scripts.Common;
using ServerName = Tangloop.LeaderboardServer.PlayerName;

namespace Tangloop.Game.Tests.Screens;

/// <summary>The name dialog holds names to the leaderboard server's rule before anything is sent.</summary>
public sealed class NameRuleTests
{
    public static TheoryData<string> Names => new()
    {
        "Alice", "Zoë 東京 🎮", "Zoe\u0308", "A\u0301lice", "\u212Bngstr\u00F6m", "\u1112\u1161\u11AB",
        "Alice\u200B", "\uFEFFAlice", "Al\u00ADice", "\u202EecilA", "Ali\u200Dce", "Alice\u0378", "two\nlines", "Alice\uD800",
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void The_dialog_and_the_server_refuse_and_compose_alike(string name)
    {
        var game = NameRules.Check(name, out var gameForm);
        var server = ServerName.Check(name, out var serverForm);
        // The refusal reasons must match as well as the verdicts, since the reason is what gets
        // compared.
        Assert.Equal(server, game);
        if (game is null)
        {
            // Composed forms count only for accepted names: "Zoe" plus U+0308 must come out alike
            // on both sides.
            Assert.Equal(serverForm, gameForm);
        }
    }

    [Fact]
    public void A_look_alike_name_keeps_the_dialog_open_with_the_reason_and_a_decomposed_one_goes_out_composed()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        var sent = new List<string>();
        rig.canvas.ShowProfileSettings(false, sent.Add);
        var dialog = rig.Top.GetComponent<ProfileSettings>()!;

        dialog.inputField!.text = "Alice\u200B";
        rig.Click(ScreenRig.ButtonAt(dialog.node, "Panel/Confirm"));
        Assert.Empty(sent);
        Assert.Equal("Name must not contain invisible formatting characters", rig.Top.GetComponent<Alert>()!.messageText!.text);
        Assert.False(dialog.isDestroyed);

        // The alert lies over the dialog and clicks go by screen position, so it is closed before
        // Confirm is pressed again.
        rig.Click(ScreenRig.ButtonAt(rig.Top, "Panel/Ok"));
        dialog.inputField.text = "A\u0301lice";
        rig.Click(ScreenRig.ButtonAt(dialog.node, "Panel/Confirm"));
        Assert.Equal(["\u00C1lice"], sent);
        Assert.True(dialog.isDestroyed);
    }
}
