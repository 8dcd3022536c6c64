using System.Diagnostics;
using System.Globalization;
using Tangloop.Engine.Net;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.Game.Scripts.Multiplayer.Practice;

namespace Tangloop.Benchmarks;

/// <summary>
/// What practice players cost the match server: many practice players stepped on one thread exactly as the match
/// job steps them (a round frame each, the state written into a relay buffer), a tick at a time. Reports CPU per
/// practice player per tick, how many fit one core in a 60 Hz tick, and the bytes allocated per tick, split into
/// steady ticks (nothing happens but scrolling, falling and the finger moving) and ticks with an event (a cut, a new
/// strand piece, a meatball spawned, smashed or faded away, a finger going down, the countdown, the round's end). A console mode, not
/// BenchmarkDotNet: the split needs a look at every tick.
/// </summary>
public static class PracticeTickBench
{
    /// <summary>Usage: practice-ticks [players] [seconds]; defaults 1000 players for 30 s of round time.</summary>
    public static int Report(string[] args)
    {
        var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
        var seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        const float TICK = 1f / 60f;
        var players = new PracticePlayer[count];
        for (var i = 0; i < count; i++)
        {
            players[i] = NewPlayer(i, 0);
        }
        var relay = new NetWriter(GameState.FULL_SIZE * 16);
        var rounds = new int[count];

        // Warm up: a few seconds of round time, so code is compiled and lists have their working sizes.
        for (var t = 0; t < 300; t++)
        {
            StepAll(players, rounds, relay, TICK);
        }

        var ticks = seconds * 60;
        var steadyTicks = 0L;
        var steadyBytes = 0L;
        var eventTicks = 0L;
        var eventBytes = 0L;
        var cpu = 0.0;
        var stopwatch = new Stopwatch();
        // First the time, with nothing but the match job's own work in the loop.
        for (var t = 0; t < ticks; t++)
        {
            stopwatch.Restart();
            for (var i = 0; i < count; i++)
            {
                if ((i & 15) == 0)
                {
                    relay.Reset();
                }
                BrMessageWriter.WriteGameState(relay, players[i].Step(TICK, (byte)(i % 5)));
            }
            stopwatch.Stop();
            cpu += stopwatch.Elapsed.TotalMicroseconds;
            Restart(players, rounds);
        }
        // Then the bytes, tick by tick, with a look at what happened in each. An object made in one tick first
        // becomes active in the next, so the tick after an event belongs to it.
        var afterEvent = new bool[count];
        for (var t = 0; t < ticks; t++)
        {
            for (var i = 0; i < count; i++)
            {
                if ((i & 15) == 0)
                {
                    relay.Reset();
                }
                var p = players[i];
                var before = Snapshot(p);
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                BrMessageWriter.WriteGameState(relay, p.Step(TICK, (byte)(i % 5)));
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                var steady = before == Snapshot(p) && !p.isGameOver;
                if (steady && !afterEvent[i])
                {
                    steadyTicks++;
                    steadyBytes += bytes;
                }
                else
                {
                    eventTicks++;
                    eventBytes += bytes;
                }
                afterEvent[i] = !steady;
            }
            Restart(players, rounds);
        }
        var perPlayerTick = cpu / ((double)ticks * count);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"practice players {count}, {seconds} s of round time at 60 ticks/s, one thread"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"CPU per practice player per tick: {perPlayerTick:F2} µs; one core's 16.7 ms tick holds {16667 / perPlayerTick:F0} practice players"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"steady ticks {steadyTicks} ({100.0 * steadyTicks / (steadyTicks + eventTicks):F1} %): {(steadyTicks == 0 ? 0 : steadyBytes / (double)steadyTicks):F2} bytes per tick, {steadyBytes} bytes in all"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"event ticks {eventTicks}: {(eventTicks == 0 ? 0 : eventBytes / (double)eventTicks):F0} bytes per tick on average"));
        foreach (var p in players)
        {
            p.Dispose();
        }
        return 0;
    }

    // Rounds that ended start afresh between ticks (outside the measured time), so the players keep playing.
    private static void Restart(PracticePlayer[] players, int[] rounds)
    {
        for (var i = 0; i < players.Length; i++)
        {
            if (players[i].isGameOver)
            {
                players[i].Dispose();
                players[i] = NewPlayer(i, ++rounds[i]);
            }
        }
    }

    private static void StepAll(PracticePlayer[] players, int[] rounds, NetWriter relay, float tick)
    {
        for (var i = 0; i < players.Length; i++)
        {
            relay.Reset();
            BrMessageWriter.WriteGameState(relay, players[i].Step(tick, (byte)(i % 5)));
            if (players[i].isGameOver)
            {
                players[i].Dispose();
                players[i] = NewPlayer(i, ++rounds[i]);
            }
        }
    }

    private static PracticePlayer NewPlayer(int i, int round)
    {
        var random = new Random((i * 7919) + round);
        var identity = new BrPlayer("p" + i, -10000f + (random.NextSingle() * 20000f), i % 8) { practice = true };
        var p = new PracticePlayer(identity, (PracticeSkill)((i + round) % 3), random.Next());
        p.Start();
        return p;
    }

    /// <summary>
    /// What changes when something happens in a round: score, strand pieces, meatballs, objects made or destroyed,
    /// a finger going down, the countdown and the first second of play, the round's end.
    /// </summary>
    private static (int score, int pairs, int balls, int smashed, int touches, int objects, bool down, bool starting, bool over) Snapshot(PracticePlayer p)
    {
        var gc = p.practiceRound.gc;
        var strand = p.practiceRound.strand;
        var smashed = 0;
        var balls = gc.GetMeatballs();
        for (var i = 0; i < balls.Count; i++)
        {
            if (balls[i].IsSmashed())
            {
                smashed++;
            }
        }
        var down = gc.GetTouchCount() > 0 && gc.GetRoundTouch(0).phase == Tangloop.Engine.Input.TouchPhase.Began;
        return (gc.GetScore(), strand?.totalSegmentPairs ?? 0, balls.Count, smashed, gc.GetTouchCount(), p.practiceRound.componentCount, down,
            gc.GetRoundTime() < 1f, p.isGameOver);
    }
}
