/*
 * Checks the order and the failure rules of the event bus. Probe listeners append their name and
 * the event to one shared list, so that list shows who was called and in which order. Listeners
 * are kept per event type in an ordinary and a permanent group, and a notification walks the
 * ordinary group first, on the caller's stack.
 */
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Tests.Save;

public sealed class EventManagerTests
{
    private sealed class Probe(string name, List<string> calls, Action? onCall = null) : IListener
    {
        public void OnChanged(EventType type)
        {
            // The call is noted before onCall runs, so a probe that throws still shows up in the
            // list.
            calls.Add($"{name}:{type}");
            onCall?.Invoke();
        }
    }

    [Fact]
    public void OrdinaryListenersRunBeforePermanentOnesEachInSubscriptionOrder()
    {
        var calls = new List<string>();
        var bus = new EventManager();
        var twice = new Probe("twice", calls);
        bus.AddPermanentListener(EventType.Equipment, new Probe("p1", calls));
        bus.AddListener(EventType.Equipment, new Probe("o1", calls));
        bus.AddPermanentListener(EventType.Equipment, new Probe("p2", calls));
        bus.AddListener(EventType.Equipment, twice);
        // Adding the same listener twice is not merged: it is called twice for one event.
        bus.AddListener(EventType.Equipment, twice);
        bus.AddListener(EventType.Coins, new Probe("coins", calls));

        bus.NotifyChanged(EventType.Equipment);
        // An event without listeners is allowed and does nothing.
        bus.NotifyChanged(EventType.GameOver);

        Assert.Equal(["o1:Equipment", "twice:Equipment", "twice:Equipment", "p1:Equipment", "p2:Equipment"], calls);
    }

    [Fact]
    public void ClearingDropsOnlyOrdinaryListeners()
    {
        var calls = new List<string>();
        var bus = new EventManager();
        bus.AddListener(EventType.Equipment, new Probe("shop", calls));
        bus.AddListener(EventType.Coins, new Probe("label", calls));
        bus.AddPermanentListener(EventType.Equipment, new Probe("canvas", calls));

        // Only the label goes here. The shop still hears the first Equipment event, and after
        // ClearAllListeners the canvas alone hears the second.
        bus.ClearListeners(EventType.Coins);
        bus.NotifyChanged(EventType.Coins);
        bus.NotifyChanged(EventType.Equipment);
        bus.ClearAllListeners();
        bus.NotifyChanged(EventType.Equipment);

        Assert.Equal(["shop:Equipment", "canvas:Equipment", "canvas:Equipment"], calls);
    }

    [Fact]
    public void AFailingListenerStopsThePassAndReachesTheCaller()
    {
        var calls = new List<string>();
        var bus = new EventManager();
        bus.AddListener(EventType.Coins, new Probe("bad", calls, () => throw new InvalidDataException("boom")));
        bus.AddListener(EventType.Coins, new Probe("later", calls));
        bus.AddPermanentListener(EventType.Coins, new Probe("permanent", calls));

        // The bus doesn't catch the exception, so neither the next ordinary listener nor the
        // permanent one is reached.
        Assert.Throws<InvalidDataException>(() => bus.NotifyChanged(EventType.Coins));
        Assert.Equal(["bad:Coins"], calls);
    }

    [Fact]
    public void ChangingTheListBeingWalkedFailsTheNotification()
    {
        var calls = new List<string>();
        var bus = new EventManager();
        // The first listener empties the list while it is being walked. Moving on to the next
        // entry then throws, as a list enumerator does after a change, so a listener must not
        // clear its own event's list during a pass.
        bus.AddListener(EventType.Page, new Probe("switch", calls, bus.ClearAllListeners));
        bus.AddListener(EventType.Page, new Probe("second", calls));

        Assert.Throws<InvalidOperationException>(() => bus.NotifyChanged(EventType.Page));
    }
}
