namespace Tangloop.MatchLoad;

/// <summary>
/// How well a load thread kept its slot schedule in the window: a slot that starts more than a slot period late
/// sends its players' states late, and a late state can land in the server's next tick and count as lost, so this
/// tells the generator's share of the lost states from the server's. Written under the thread's lock.
/// </summary>
internal sealed class SlotStats
{
    public long slots;

    /// <summary>Slots that began more than one slot period after their time.</summary>
    public long late;

    /// <summary>The longest a slot's work took (Stopwatch ticks).</summary>
    public long longest;

    public void Reset()
    {
        slots = 0;
        late = 0;
        longest = 0;
    }
}
