namespace Tangloop.Game.Scripts.Common;

/// <summary>One quest as the quest screen shows it, built fresh on every request.</summary>
public sealed class Quest
{
    public readonly int goal;
    public readonly string name;
    public readonly int progress;
    public readonly QuestType type;

    public Quest(QuestType type, string name, int progress, int goal)
    {
        this.type = type;
        this.name = name;
        this.progress = progress;
        this.goal = goal;
    }
}
