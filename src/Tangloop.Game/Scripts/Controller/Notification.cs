using System.Globalization;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>Tells the player how long something the server announced still lasts; the notice does not count down.</summary>
public sealed class Notification : Component
{
    public const string FROM = "The Tangloop team has a notice for you.";
    public const string UNTIL = "left until it runs out.";

    public UiLabel? remainingText;
    public TimeSpan remaining;
    private TimeSpan shown = TimeSpan.MinValue;

    public void Init(int hoursRemaining)
    {
        remaining = TimeSpan.FromHours(hoursRemaining);
        Refresh();
    }

    public override void Update() => Refresh();

    /// <summary>"You have 2 days 01 hours" for 49 hours.</summary>
    public static string Format(TimeSpan remaining) =>
        string.Create(CultureInfo.InvariantCulture, $"You have {remaining.Days} days {remaining.Hours:00} hours");

    public void OnClick()
    {
        GameManager.GetInstance().GetAudioManager()?.ClickButton();
        world.Destroy(node);
    }

    private void Refresh()
    {
        // The label is rebuilt from the stored span; skipping equal spans keeps the frame allocation-free.
        if (remainingText != null && (remaining != shown || remainingText.text.Length == 0))
        {
            shown = remaining;
            remainingText.text = Format(remaining);
        }
    }
}
