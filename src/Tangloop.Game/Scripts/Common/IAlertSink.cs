namespace Tangloop.Game.Scripts.Common;

/// <summary>Where the core's failures reach the player: the screen root's alert dialog.</summary>
public interface IAlertSink
{
    /// <summary>Shows the alert 0.2 s of game time later, so one raised during start-up appears once the screen exists.</summary>
    void ShowDelayedAlert(string message);

    void ShowAlert(string message);
}
