namespace Tangloop.Engine.Scene;

/// <summary>Waits a number of seconds of scaled game time (slowed by the time scale).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}
