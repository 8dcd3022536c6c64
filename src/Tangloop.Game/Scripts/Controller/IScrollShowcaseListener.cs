namespace Tangloop.Game.Scripts.Controller;

/// <summary>Told when a showcase's selected entry changes.</summary>
public interface IScrollShowcaseListener
{
    void OnShowcaseChanged(int elementIndex);
}
