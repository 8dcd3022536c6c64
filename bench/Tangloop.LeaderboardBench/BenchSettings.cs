using System.Globalization;

namespace Tangloop.LeaderboardBench;

/// <summary>Sizes of one run; the full size is the default, smaller runs take arguments.</summary>
internal sealed record BenchSettings(int Players, int Results, int Samples, double Seconds, int Concurrency, string? Database, bool Keep)
{
    public const string USAGE =
        "Usage: Tangloop.LeaderboardBench [--players N] [--results N] [--samples N] [--seconds S] [--concurrency N] [--db FILE] [--keep]";

    public static BenchSettings Parse(string[] args)
    {
        var settings = new BenchSettings(1_000_000, 5_000_000, 2000, 10, 32, null, false);
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(USAGE);
            settings = args[i] switch
            {
                "--players" => settings with { Players = int.Parse(Next(), CultureInfo.InvariantCulture) },
                "--results" => settings with { Results = int.Parse(Next(), CultureInfo.InvariantCulture) },
                "--samples" => settings with { Samples = int.Parse(Next(), CultureInfo.InvariantCulture) },
                "--seconds" => settings with { Seconds = double.Parse(Next(), CultureInfo.InvariantCulture) },
                "--concurrency" => settings with { Concurrency = int.Parse(Next(), CultureInfo.InvariantCulture) },
                "--db" => settings with { Database = Next() },
                "--keep" => settings with { Keep = true },
                _ => throw new ArgumentException(USAGE),
            };
        }
        if (settings.Players < 2 || settings.Results < settings.Players || settings.Samples < 10 || settings.Seconds <= 0 || settings.Concurrency < 1)
        {
            throw new ArgumentException("Need at least 2 players, a result per player, 10 samples, some seconds and one connection. " + USAGE);
        }
        return settings;
    }
}
