/*
 * Runs 20,000 seeded random insertions and removals against the peer table and a dictionary side
 * by side, then compares the two for keys that remain and keys that are absent.
 */
using Tangloop.Engine.Net.Wire;

namespace Tangloop.Engine.Tests.Net.Wire;

public sealed class WirePeerTableTests
{
    [Fact]
    public void Every_entry_left_is_found_after_removals_across_growth_and_collisions()
    {
        // Many ports of few addresses: long probe runs, several growths, removals in the middle of runs.
        var table = new WirePeerTable();
        var expected = new Dictionary<(uint, ushort), int>();
        var random = new Random(11);
        for (var round = 0; round < 20_000; round++)
        {
            var key = ((uint)random.Next(4), (ushort)random.Next(3000));
            // A draw of 0 on an absent key falls through to the insertion, because Remove returns
            // false; a present key is never set again, so its first round number stays.
            if (random.Next(3) == 0 && expected.Remove(key))
            {
                table.Remove(key.Item1, key.Item2);
            }
            else if (!expected.ContainsKey(key))
            {
                expected[key] = round;
                table.Set(key.Item1, key.Item2, round);
            }
        }
        Assert.Equal(expected.Count, table.Count);
        foreach (var ((address, port), value) in expected)
        {
            Assert.True(table.TryGet(address, port, out var got));
            Assert.Equal(value, got);
        }
        // Sweeping address 0 also covers removed and never-inserted ports, which must miss.
        for (ushort port = 0; port < 3000; port++)
        {
            Assert.Equal(expected.ContainsKey((0u, port)), table.TryGet(0, port, out _));
        }
    }
}
