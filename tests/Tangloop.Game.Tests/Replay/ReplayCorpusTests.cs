using Tangloop.Game.Scripts.Replay;

namespace Tangloop.Game.Tests.Replay;

public sealed class ReplayCorpusTests
{
    public static TheoryData<string> Names() => new(ReplayCorpus.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_stored_round_replays_to_its_recorded_end(string name)
    {
        if (Environment.GetEnvironmentVariable("TANGLOOP_WRITE_CORPUS") == "1")
        {
            // The files are being written by the scenarios themselves in this run.
            return;
        }
        var bytes = File.ReadAllBytes(Path.Combine(ReplayCorpus.Directory, name + ".round"));
        Assert.True(RoundRecord.TryRead(bytes, out var record));
        var outcome = RoundReplay.Play(record!);
        Assert.True(outcome.Matches(record!), $"{name}: replayed {outcome}, recorded score {record!.score} time {record.roundTime} {record.lossCause} continues {record.continuesUsed} frames {record.frameCount}");
    }

    /// <summary>
    /// Plays every scenario live again: the live round must come out as the stored one did (the round's
    /// rules have not changed under the corpus), and its record must replay to the same end.
    /// With TANGLOOP_WRITE_CORPUS=1 the fresh records replace the stored ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void A_scenario_played_live_again_records_the_same_round(string name)
    {
        var fresh = ReplayCorpus.Scenarios[name]();
        var path = Path.Combine(ReplayCorpus.Directory, name + ".round");
        if (Environment.GetEnvironmentVariable("TANGLOOP_WRITE_CORPUS") == "1")
        {
            Directory.CreateDirectory(ReplayCorpus.Directory);
            File.WriteAllBytes(path, fresh.ToBytes());
        }
        Assert.True(RoundRecord.TryRead(File.ReadAllBytes(path), out var stored));
        Assert.Equal(stored!.score, fresh.score);
        Assert.Equal(stored.roundTime, fresh.roundTime);
        Assert.Equal(stored.lossCause, fresh.lossCause);
        Assert.Equal(stored.frameCount, fresh.frameCount);
        Assert.True(RoundReplay.Play(fresh).Matches(fresh), name);
    }
}

public sealed class SecondProcessReplayTests
{
    /// <summary>
    /// Another process (the leaderboard server's replay command) plays the whole corpus and must end every
    /// round exactly as this process recorded it: same score, round time bit for bit, loss cause and frames.
    /// </summary>
    [Fact]
    public async Task Another_process_replays_the_corpus_to_the_same_ends_bit_for_bit()
    {
        var files = ReplayCorpus.Names.Select(n => Path.Combine(ReplayCorpus.Directory, n + ".round")).ToList();
        var program = typeof(Tangloop.LeaderboardServer.LeaderboardServerOptions).Assembly.Location;
        var info = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(program)!,
        };
        info.ArgumentList.Add(program);
        info.ArgumentList.Add("replay");
        files.ForEach(info.ArgumentList.Add);
        using var process = System.Diagnostics.Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        var lines = (await process.StandardOutput.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, string.Join("\n", lines) + await errors);
        Assert.Equal(files.Count, lines.Length);
        foreach (var file in files)
        {
            Assert.True(RoundRecord.TryRead(File.ReadAllBytes(file), out var record));
            var line = lines.Single(l => l.StartsWith(Path.GetFileName(file) + " ", StringComparison.Ordinal));
            var expected = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{Path.GetFileName(file)} score {record!.score} time {record.roundTime:R} bits {BitConverter.SingleToInt32Bits(record.roundTime):X8} loss {record.lossCause} continues {record.continuesUsed} frames {record.frameCount} matches");
            Assert.Equal(expected, line.TrimEnd('\r'));
        }
    }
}
