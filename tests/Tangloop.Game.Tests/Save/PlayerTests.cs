/*
 * Checks that a wallet starts from its save record, or from zero without one, and tells its
 * listeners about each change to the coins.
 */
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Tests.Save;

public sealed class PlayerTests
{
    private sealed class Counter : IListener
    {
        public int calls;

        /// <summary>
        /// Another event type adds 100, so a total of 2 proves two coin events and nothing else.
        /// </summary>
        public void OnChanged(EventType type) => calls += type == EventType.Coins ? 1 : 100;
    }

    [Fact]
    public void EveryChangeAnnouncesCoinsAlsoZeroAndOverdrafts()
    {
        var bus = new EventManager();
        var counter = new Counter();
        bus.AddListener(EventType.Coins, counter);
        var wallet = new Player(new SavePlayer { coins = 5 }, bus);

        wallet.AddCoins(0);
        wallet.AddCoins(-8);

        Assert.Equal(2, counter.calls);
        Assert.Equal(-3, wallet.GetCoins());
        Assert.Equal(-3, wallet.Save().coins);
    }

    [Fact]
    public void NoRecordMeansZeroCoins()
    {
        Assert.Equal(0, new Player(null, new EventManager()).GetCoins());
    }
}
