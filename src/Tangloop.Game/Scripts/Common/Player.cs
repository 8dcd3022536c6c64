namespace Tangloop.Game.Scripts.Common;

/// <summary>The coin wallet. It has no bounds of its own: whoever spends checks the balance first.</summary>
public sealed class Player
{
    private readonly EventManager events;
    private int coins;

    /// <param name="saveData">The saved wallet, or null for a fresh one with 0 coins.</param>
    /// <param name="events">The bus on which every change is announced as <see cref="EventType.Coins"/>.</param>
    public Player(SavePlayer? saveData, EventManager events)
    {
        this.events = events;
        coins = saveData?.coins ?? 0;
    }

    public int GetCoins() => coins;

    /// <summary>Adds the amount (negative to spend) and announces <see cref="EventType.Coins"/>, also for 0.</summary>
    public void AddCoins(int amount)
    {
        coins += amount;
        events.NotifyChanged(EventType.Coins);
    }

    public SavePlayer Save() => new() { coins = coins };
}
