/*
 * Records each alert message in one of two lists, by delayed or immediate call, so tests can tell
 * which path was taken.
 */
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Tests.Save;

internal sealed class TestAlerts : IAlertSink
{
    public List<string> delayed { get; } = new();
    public List<string> immediate { get; } = new();

    public void ShowDelayedAlert(string message) => delayed.Add(message);

    public void ShowAlert(string message) => immediate.Add(message);
}
