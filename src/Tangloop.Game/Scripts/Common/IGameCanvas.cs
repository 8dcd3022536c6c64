namespace Tangloop.Game.Scripts.Common;

/// <summary>What the game manager needs of the screen root: alerts, and showing the start page after a load.</summary>
public interface IGameCanvas : IAlertSink
{
    /// <summary>Replaces everything under the screen root by the start page, announcing the page change on the current bus.</summary>
    void ShowStartPage();
}
