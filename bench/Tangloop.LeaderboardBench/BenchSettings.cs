/*
 * Turns the command line into one immutable set of sizes for a benchmark run. Parsing starts from
 * the full-size defaults, replaces one value per option in the order given, and checks the result
 * only at the end, so options may come in any order and the last of a repeated one wins. An
 * unknown option, a missing value or a failed check throws with the usage text.
 */
using System.Globalization;

namespace Tangloop.LeaderboardBench;

/// <summary>Sizes of one run; the full size is the default, smaller runs take arguments.</summary>
internal sealed record BenchSettings(int Players, int Results, int Samples, double Seconds, int Concurrency, int ReadConcurrency,
    int WriteRate, string Stores, string? Database, string? Postgres, int PostgresPool, bool Keep, int ServerCores = 0)
{
    public const string USAGE =
        "Usage: Tangloop.LeaderboardBench [--players N] [--results N] [--samples N] [--seconds S] [--concurrency N] [--read-concurrency N]\n" +
        "       [--write-rate N] [--stores sqlite,postgres] [--db FILE] [--postgres CONNECTION] [--pg-pool N] [--keep] [--server-cores N]\n" +
        "--server-cores N pins every server process to N cores of its own (as if each had a machine of N cores).\n" +
        "The PostgreSQL connection string may come from TANGLOOP_BENCH_PG instead of the command line.";

    /// <summary>
    /// Names must match exactly, in lower case and without spaces: "sqlite, postgres" selects only
    /// SQLite, because the second piece begins with a space.
    /// </summary>
    public bool Sqlite => Stores.Split(',').Contains("sqlite");

    public bool UsesPostgres => Stores.Split(',').Contains("postgres");

    public static BenchSettings Parse(string[] args)
    {
        // The environment's connection string is only the starting value, so --postgres overrides
        // it.
        var settings = new BenchSettings(1_000_000, 5_000_000, 2000, 10, 128, 32, 5000, "sqlite,postgres", null,
            Environment.GetEnvironmentVariable("TANGLOOP_BENCH_PG"), 40, false);
        for (var i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is not read as an option afterwards: for
            // "--players 500" the index goes from 0 to 1 here, and the loop then moves on to 2.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(USAGE);
            int Int() => int.Parse(Next(), CultureInfo.InvariantCulture);
            settings = args[i] switch
            {
                "--players" => settings with { Players = Int() },
                "--results" => settings with { Results = Int() },
                "--samples" => settings with { Samples = Int() },
                "--seconds" => settings with { Seconds = double.Parse(Next(), CultureInfo.InvariantCulture) },
                "--concurrency" => settings with { Concurrency = Int() },
                "--read-concurrency" => settings with { ReadConcurrency = Int() },
                "--write-rate" => settings with { WriteRate = Int() },
                "--stores" => settings with { Stores = Next() },
                "--db" => settings with { Database = Next() },
                "--postgres" => settings with { Postgres = Next() },
                "--pg-pool" => settings with { PostgresPool = Int() },
                "--keep" => settings with { Keep = true },
                "--server-cores" => settings with { ServerCores = Int() },
                _ => throw new ArgumentException(USAGE),
            };
        }
        // At least one result per player means each generated player has a game, and so a real
        // best score instead of the generator's starting -1.
        if (settings.Players < 2 || settings.Results < settings.Players || settings.Samples < 10 || settings.Seconds <= 0 || settings.Concurrency < 1
            || settings.ReadConcurrency < 1 || settings.WriteRate < 1 || settings.PostgresPool < 1 || settings.ServerCores < 0)
        {
            throw new ArgumentException("Need at least 2 players, a result per player, 10 samples, some seconds, one connection and a write rate. " + USAGE);
        }
        if (settings.UsesPostgres && string.IsNullOrWhiteSpace(settings.Postgres))
        {
            throw new ArgumentException("PostgreSQL needs a connection string (--postgres or TANGLOOP_BENCH_PG); or pass --stores sqlite. " + USAGE);
        }
        return settings;
    }
}
