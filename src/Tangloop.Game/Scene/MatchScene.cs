using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Multiplayer;

namespace Tangloop.Game.Scene;

/// <summary>
/// Scene data of an online match on the game's side: the match client with its recorder (one node, placed under
/// the round's spectate node by the queue window) and the scoreboard row.
/// </summary>
public static class MatchScene
{
    /// <summary>Size of the round's scoreboard units in world units: a row (50 units) is 0.4 world units high.</summary>
    public const float SCOREBOARD_UNIT = 0.008f;

    /// <summary>Widest a scoreboard name draws, in scoreboard units (it stops short of the round's score at the top centre); longer names end in an ellipsis.</summary>
    public const float SCOREBOARD_NAME_WIDTH = 180f;

    /// <summary>
    /// One colour per match position; the server's largest match has 14 players. Mid-tone and saturated, so
    /// the scoreboard reads on the cream backgrounds as well as on the dark ones.
    /// </summary>
    public static readonly Color[] PlayerColors =
    [
        Color.FromHex(0xE08E00), Color.FromHex(0x1E88E5), Color.FromHex(0xD81B60), Color.FromHex(0x2E9E4F), Color.FromHex(0xF4511E),
        Color.FromHex(0x7E57C2), Color.FromHex(0x00A896), Color.FromHex(0xC2185B), Color.FromHex(0x689F38), Color.FromHex(0x0097A7),
        Color.FromHex(0xEF6C00), Color.FromHex(0x3949AB), Color.FromHex(0xAD8B00), Color.FromHex(0x8E24AA),
    ];

    public static readonly Template ScoreboardRow = new("ScoreboardEntry", BuildRow);

    /// <summary>
    /// The match client and its recorder. The server address comes from the game's settings when the copy is made
    /// (an empty address is the embedded server on this machine); <paramref name="configure"/> may change the
    /// client's settings afterwards (tests point it at their own server).
    /// </summary>
    public static Template Client(Template gameOverPage, Action<BrClient>? configure = null) => new("BrClient", n =>
    {
        var recorder = n.AddComponent<GameRecorder>();
        recorder.playerColors = PlayerColors;
        recorder.scoreboardEntry = ScoreboardRow;
        recorder.spaghettiController = RoundScene.Spaghetti;
        recorder.touchVisualizer = RoundScene.FingerVisualizer;
        recorder.meatballTemplate = RoundScene.Meatball;
        recorder.smoothRemoteStrands = GameAutomation.current.smoothRemoteStrands;
        recorder.recordRemoteMotion = GameAutomation.current.remoteMotionStats;

        var client = n.AddComponent<BrClient>();
        var settings = GameSettings.current;
        client.useDebugConfig = false;
        client.serverIp = settings.matchServerIp.Length == 0 ? "localhost" : settings.matchServerIp;
        client.serverPort = (ushort)Math.Clamp(settings.matchServerPort, 0, ushort.MaxValue);
        client.gameOverPage = gameOverPage;
        client.gameRecorder = recorder;
        configure?.Invoke(client);
    });

    private static void BuildRow(Node n)
    {
        var world = n.world;
        var nameNode = world.CreateNode("PlayerName", n);
        nameNode.localPosition = new Vector3(-12f, 0f, 0f);
        var name = nameNode.AddComponent<TextRenderer>();
        name.size = 36f;
        name.alignment = TextAnchor.MiddleRight;
        name.maxWidth = SCOREBOARD_NAME_WIDTH;
        name.sortingOrder = RoundScene.HUD_ORDER;
        var scoreNode = world.CreateNode("PlayerScore", n);
        scoreNode.localPosition = new Vector3(12f, 0f, 0f);
        var score = scoreNode.AddComponent<TextRenderer>();
        score.size = 36f;
        score.alignment = TextAnchor.MiddleLeft;
        score.sortingOrder = RoundScene.HUD_ORDER;
        // A practice player's row: a small tag between name and score, which moves the name left by its width
        // (the name's box keeps its left edge, so a long name is cut, never the tag).
        var tagNode = world.CreateNode("PracticeTag", n);
        tagNode.localPosition = new Vector3(-12f, -2f, 0f);
        var tag = tagNode.AddComponent<TextRenderer>();
        tag.text = ScoreboardEntry.PRACTICE_TAG;
        tag.size = 19f;
        tag.alignment = TextAnchor.MiddleRight;
        tag.sortingOrder = RoundScene.HUD_ORDER;
        tagNode.SetActive(false);
        var row = n.AddComponent<ScoreboardEntry>();
        row.playerName = name;
        row.playerScore = score;
        row.practiceTag = tag;
    }
}
