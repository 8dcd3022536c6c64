using Tangloop.Game.Scripts.Replay;

namespace Tangloop.Game.Tests.Replay;

/// <summary>
/// The recorded rounds kept in the repository (Replay/Corpus/*.round): scripted perfect and sloppy players,
/// power-ups, continues, slow motion, the tutorial, uneven frame steps, a match round and a three-minute round.
/// Regenerate them after a change of the format or of the round's rules with
/// <c>TANGLOOP_WRITE_CORPUS=1 dotnet test tests/Tangloop.Game.Tests --filter ReplayCorpusTests</c>.
/// </summary>
internal static class ReplayCorpus
{
    public static string Directory => Path.Combine(RepoRoot(), "tests", "Tangloop.Game.Tests", "Replay", "Corpus");

    public static IEnumerable<string> Names => Scenarios.Keys;

    /// <summary>Every scenario by name: it plays a live round on the headless backend and returns its record.</summary>
    public static readonly IReadOnlyDictionary<string, Func<RoundRecord>> Scenarios = new Dictionary<string, Func<RoundRecord>>
    {
        ["perfect"] = () => Play(101, r => r.DuringNextFrame(() => r.gc.StartRound(-2331.5f, false, false)), new ScriptedPlayer(1, playUntil: 45f)),
        ["sloppy"] = () => Play(102, r => r.gc.StartRound(517.25f, false, false), new ScriptedPlayer(2, slips: 0.25f, playUntil: 120f)),
        ["powerups-slowmotion"] = () => PowerUps(),
        ["continues"] = () => Continues(),
        ["tutorial"] = () => Play(105, r => r.DuringNextFrame(() => r.gc.StartRound(42f, false, true)), new ScriptedPlayer(5, playUntil: 25f)),
        ["uneven-steps-focus"] = () => UnevenSteps(),
        ["match"] = () => Play(107, r => r.gc.StartRound(-77f, true, false), new ScriptedPlayer(7, slips: 0.1f, playUntil: 50f)),
        ["three-minutes"] = () => Play(108, r => r.DuringNextFrame(() => r.gc.StartRound(9000.5f, false, false)), new ScriptedPlayer(8, playUntil: 180f), 60 * 200),
    };

    /// <summary>Plays a round: the start, then the player until the round ends.</summary>
    public static RoundRecord Play(ulong randomSeed, Action<ReplayRig> start, ScriptedPlayer player, int maxFrames = 60 * 150)
    {
        using var rig = new ReplayRig(randomSeed);
        start(rig);
        rig.Play(player, maxFrames);
        return rig.recorder.lastRecord ?? throw new InvalidOperationException("the round did not end");
    }

    // The first of a few fixed seeds whose round shows all three power-ups (the draw is the round's own).
    private static RoundRecord PowerUps()
    {
        for (var seed = 103UL; seed < 140UL; seed++)
        {
            if (TryPowerUps(seed) is { } record)
            {
                return record;
            }
        }
        throw new InvalidOperationException("no seed showed every power-up");
    }

    private static RoundRecord? TryPowerUps(ulong seed)
    {
        using var rig = new ReplayRig(seed);
        rig.DuringNextFrame(() => rig.gc.StartRound(3.75f, false, false));
        var sawSlowMotion = false;
        var sawMultiplier = false;
        var sawShield = false;
        var player = new ScriptedPlayer(3, playUntil: 110f);
        for (var i = 0; i < 60 * 150 && !(i > 2 && rig.gc.IsGameOver()); i++)
        {
            rig.Play(player, 1);
            sawSlowMotion |= rig.gc.GetRealTime() < rig.gc.slowMotionEnd;
            sawMultiplier |= rig.gc.GetGameTime() < rig.gc.multiplicatorEnd;
            sawShield |= rig.gc.GetGameTime() < rig.gc.shieldEnd;
        }
        return sawSlowMotion && sawMultiplier && sawShield ? rig.recorder.lastRecord : null;
    }

    // Lost three times: continued once for coins between frames, once for free from a button.
    private static RoundRecord Continues()
    {
        using var rig = new ReplayRig(104);
        rig.gc.StartRound(1234f, false, false);
        var player = new ScriptedPlayer(4, slips: 0.3f, playUntil: 400f);
        rig.Play(player, 60 * 60);
        rig.Idle(30);
        rig.gc.ContinueGame();
        rig.Play(player, 60 * 60);
        rig.Idle(45);
        rig.DuringNextFrame(() => rig.gc.ContinueGameWithExtraLife());
        rig.Play(player, 60 * 60);
        var record = rig.recorder.lastRecord!;
        if (record.continuesUsed != 2)
        {
            throw new InvalidOperationException($"continues: {record.continuesUsed}");
        }
        return record;
    }

    // Frame steps off the host's grid and changing every few frames, and the window regaining focus mid-round.
    private static RoundRecord UnevenSteps()
    {
        using var rig = new ReplayRig(106);
        rig.gc.StartRound(-5000f, false, false);
        var player = new ScriptedPlayer(6, playUntil: 30f);
        float[] steps = [1f / 60f, 1f / 144f, 1f / 30f, 0.0123f, 1f / 120f];
        rig.Play(player, 60 * 12, i => steps[i / 7 % steps.Length]);
        rig.NotifyFocus(false);
        rig.NotifyFocus(true);
        rig.Play(player, 60 * 90, i => steps[i / 5 % steps.Length]);
        return rig.recorder.lastRecord!;
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tangloop.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
