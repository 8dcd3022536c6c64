namespace Tangloop.Game.Scripts.Common;

/// <summary>A subscriber of the <see cref="EventManager"/>; it reads the new state from its owner.</summary>
public interface IListener
{
    void OnChanged(EventType type);
}
