namespace Tangloop.Engine.Net.Wire;

/// <summary>
/// Peers by source address and port: open addressing with linear probing over a power-of-two table kept at most half
/// full, removal by shifting the entries after back, so a lookup per datagram costs a hash and a probe or two and
/// allocates nothing. One owner thread.
/// </summary>
internal sealed class WirePeerTable
{
    private ulong[] keys = new ulong[64];
    private int[] values = new int[64];
    private int count;

    public int Count => count;

    public static ulong Key(uint address, ushort port) => ((ulong)address << 16) | port | (1UL << 63);

    public bool TryGet(uint address, ushort port, out int value)
    {
        var key = Key(address, port);
        var mask = keys.Length - 1;
        for (var i = Hash(key) & mask; ; i = (i + 1) & mask)
        {
            var k = keys[i];
            if (k == key)
            {
                value = values[i];
                return true;
            }
            if (k == 0)
            {
                value = -1;
                return false;
            }
        }
    }

    public void Set(uint address, ushort port, int value)
    {
        if ((count + 1) * 2 > keys.Length)
        {
            Grow();
        }
        Insert(Key(address, port), value);
    }

    public void Remove(uint address, ushort port)
    {
        var key = Key(address, port);
        var mask = keys.Length - 1;
        var i = Hash(key) & mask;
        while (keys[i] != key)
        {
            if (keys[i] == 0)
            {
                return;
            }
            i = (i + 1) & mask;
        }
        keys[i] = 0;
        count--;
        // Shift back the entries of the run after the hole that would no longer be found past it.
        for (var j = (i + 1) & mask; keys[j] != 0; j = (j + 1) & mask)
        {
            var home = Hash(keys[j]) & mask;
            var between = i <= j ? home > i && home <= j : home > i || home <= j;
            if (between)
            {
                continue;
            }
            keys[i] = keys[j];
            values[i] = values[j];
            keys[j] = 0;
            i = j;
        }
    }

    private void Insert(ulong key, int value)
    {
        var mask = keys.Length - 1;
        var i = Hash(key) & mask;
        while (keys[i] != 0 && keys[i] != key)
        {
            i = (i + 1) & mask;
        }
        if (keys[i] == 0)
        {
            count++;
        }
        keys[i] = key;
        values[i] = value;
    }

    private void Grow()
    {
        var oldKeys = keys;
        var oldValues = values;
        keys = new ulong[oldKeys.Length * 2];
        values = new int[oldKeys.Length * 2];
        count = 0;
        for (var i = 0; i < oldKeys.Length; i++)
        {
            if (oldKeys[i] != 0)
            {
                Insert(oldKeys[i], oldValues[i]);
            }
        }
    }

    private static int Hash(ulong key)
    {
        var h = key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 32);
    }
}
