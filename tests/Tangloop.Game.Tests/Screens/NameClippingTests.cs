using System.Text;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.UI;
using Tangloop.Game.Scene;
using Tangloop.Game.Scene.Pages;
using Tangloop.Game.Scripts.Api;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.Game.Tests.LeaderboardAndSettings;
using Tangloop.Game.Tests.MatchClient;

namespace Tangloop.Game.Tests.Screens;

/// <summary>
/// Names as long and as wide as anyone can send them stay in their boxes, laid out as the window lays them
/// out: the match scoreboard (remote names up to 509 bytes), the leaderboard rows and the settings page.
/// </summary>
public sealed class NameClippingTests
{
    /// <summary>The longest names: 509 bytes of wide letters, of CJK, and of a character outside the basic plane.</summary>
    public static TheoryData<string> Names() => new()
    {
        new string('W', 509),
        new string('漢', 169),
        string.Concat(Enumerable.Repeat("\U0001F35D", 127)),
        "Anna " + new string('M', 40),
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Scoreboard_names_end_in_an_ellipsis_clear_of_the_round_score(string name)
    {
        Assert.InRange(Encoding.UTF8.GetByteCount(name), 40, 509);
        using var rig = new GameRig();
        var recorder = rig.world.Instantiate(MatchScene.Client(OnlineGameOverPage.Create(rig.pages)), rig.gc.GetSpectateTransform()).GetComponent<GameRecorder>()!;
        rig.Use();
        recorder.Init([new BrPlayer("me", 1f, 0), new BrPlayer(name, 2f, 0), new BrPlayer("Bo", 3f, 0)], 0);
        rig.Step();

        var view = rig.world.mainCamera!.viewRect;
        var lines = new List<TextLine>();
        var rows = 0;
        var entries = new List<ScoreboardEntry>();
        rig.gc.GetMultiplayerScoreboard()!.GetComponentsInChildren(entries);
        foreach (var row in entries)
        {
            var text = row.playerName!;
            TextLayout.World(text, ApproximateTextMeasurer.shared, lines);
            Assert.Single(lines);
            // Right-aligned at its node: the name reaches left by its width, in the scoreboard's scale.
            var right = text.node.worldPosition.X;
            var left = right - (lines[0].width * text.node.lossyScale.X);
            // Clear of the round's own score, centred at the top.
            Assert.True(left >= view.center.X + 0.3f, $"'{text.text[..Math.Min(12, text.text.Length)]}…' runs left to {left:0.00} (centre {view.center.X:0.00})");
            Assert.True(right < row.playerScore!.node.worldPosition.X, "the name runs into its score");
            Assert.Equal(text.text == name, lines[0].ellipsis);
            rows++;
        }
        Assert.Equal(3, rows);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Leaderboard_and_settings_names_keep_to_one_line_inside_their_box(string longest)
    {
        // The server allows 20 characters; the game shows whatever a server sends.
        var name = longest[..Math.Min(longest.Length, 40)];
        var save = PagesRig.Save("0123456789abcdef0123456789abcdef", name, highscore: 10);
        save.account!.allTimeRank = 3;
        save.account.allTimeLeaderboard = [new LeaderboardEntryDTO { name = name, highscore = 12, pictureId = 1 }, new LeaderboardEntryDTO { name = "Li", highscore = 9, pictureId = 2 }];
        foreach (var screen in new[] { "leaderboard", "settings" })
        {
            using var rig = new PagesRig(save);
            rig.Start();
            var page = rig.Open(screen == "leaderboard" ? rig.pages.leaderboard! : rig.pages.settings!);
            rig.h.Step();

            var checkedNames = 0;
            var lines = new List<TextLine>();
            var labels = new List<UiLabel>();
            page.GetComponentsInChildren(labels);
            foreach (var label in labels)
            {
                if (!label.node.activeInHierarchy || (label.text != name && label.text != "Li"))
                {
                    continue;
                }
                var r = label.rectTransform!.rect;
                var size = TextLayout.Label(label, r.width, r.height, ApproximateTextMeasurer.shared, lines);
                Assert.True(lines.Count == 1, $"{screen}: the name '{label.node.name}' takes {lines.Count} lines");
                Assert.True(lines[0].width <= r.width + 0.5f && size <= r.height + 0.5f, $"{screen}: the name is {lines[0].width:0} wide in a box of {r.width:0}");
                checkedNames++;
            }
            Assert.True(checkedNames >= (screen == "leaderboard" ? 3 : 1), $"{screen}: only {checkedNames} names found");
        }
    }
}
