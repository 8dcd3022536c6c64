/*
 * Drives the dialogs the canvas opens by clicking their real buttons, then checks callbacks,
 * labels and the screens that remain. Each test builds and starts its own rig, opens a dialog
 * through the canvas and finds buttons by node path under the topmost screen. A rig given the
 * grown save starts with no age dialog, while one without a save opens it at start, which the age
 * tests rely on. Nodes are kept in locals before a click, because the screen list no longer holds
 * them afterwards.
 */
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Tests.Screens;

public sealed class DialogTests
{
    /// <summary>
    /// Counts calls whatever the event type, so a count of zero proves that no event at all reached
    /// this listener.
    /// </summary>
    private sealed class Recorder : IListener
    {
        public int calls;

        public void OnChanged(EventType type) => calls++;
    }

    [Fact]
    public void A_confirmation_runs_its_action_once_on_confirm_and_never_on_abort()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        var runs = 0;
        rig.canvas.ShowConfirmation("Confirm purchase?", () => runs++);
        var dialog = rig.Top;
        var confirmation = dialog.GetComponent<Confirmation>()!;
        Assert.Equal("Confirm purchase?", confirmation.questionText!.text);
        rig.Click(ScreenRig.ButtonAt(dialog, "Panel/Yes"));
        Assert.Equal(1, runs);
        Assert.True(dialog.isDestroyed);
        // Calls the handler directly, because the button went away with the dialog. The count
        // staying at 1 shows that a repeated confirm cannot run the action, here a purchase,
        // twice.
        confirmation.OnClickConfirm();
        Assert.Equal(1, runs);

        rig.canvas.ShowConfirmation("Sure you want to delete save?", () => runs++);
        rig.Click(ScreenRig.ButtonAt(rig.Top, "Panel/No"));
        Assert.Equal(1, runs);
        Assert.Equal(new[] { "StartPage" }, rig.Screens.Select(n => n.name));
    }

    [Fact]
    public void The_name_dialog_from_the_leaderboard_or_queue_sends_a_player_who_cancels_home()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        // Kept before the cancel because the page shown afterwards has the same name; only the old
        // node being destroyed proves that the player was sent to a fresh start page.
        var page = rig.Screens[0];
        rig.canvas.ShowProfileSettings(true, _ => Assert.Fail("cancel must not confirm"));
        rig.Click(ScreenRig.ButtonAt(rig.Top, "Panel/Cancel"));
        Assert.True(page.isDestroyed);
        Assert.Equal(new[] { "StartPage" }, rig.Screens.Select(n => n.name));
    }

    [Fact]
    public void The_name_dialog_from_the_settings_closes_only_itself_and_drops_the_ordinary_equipment_listeners()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        var chooser = new Recorder();
        // Registered before the dialog opens, so that its cancel has an ordinary listener to drop.
        rig.gm.GetEventManager().AddListener(EventType.Equipment, chooser);
        var page = rig.Screens[0];
        rig.canvas.ShowProfileSettings(false, null);
        rig.Click(ScreenRig.ButtonAt(rig.Top, "Panel/Cancel"));

        Assert.False(page.isDestroyed);
        Assert.Equal(new[] { "StartPage" }, rig.Screens.Select(n => n.name));
        // Equipping raises the event both parties listen for. The recorder stays at 0 because the
        // cancel removed it, while the canvas still changes its sprite, so its own subscription
        // has to survive that clearing.
        rig.inventory.EquipItem(rig.inventory.backgrounds[1].id, ItemType.Background);
        Assert.Equal(0, chooser.calls);
        Assert.Same(rig.inventory.backgrounds[1].background, rig.canvas.background!.sprite);
    }

    /// <summary>
    /// The text is neither trimmed nor refused when empty: "  Mia  " arrives with its spaces on
    /// both sides, and "" still reaches the callback.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  Mia  ")]
    public void Confirming_the_name_dialog_passes_the_field_text_as_it_is(string typed)
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        // Starts as null so that the empty case can tell a callback given "" from one that never
        // ran.
        string? got = null;
        rig.canvas.ShowProfileSettings(false, t => got = t);
        var dialog = rig.Top.GetComponent<ProfileSettings>()!;
        Assert.Equal(rig.account.GetName(), dialog.inputField!.text);
        dialog.inputField.text = typed;
        rig.Click(ScreenRig.ButtonAt(rig.Top, "Panel/Confirm"));
        Assert.Equal(typed, got);
        Assert.Null(rig.Find<ProfileSettings>());
    }

    [Fact]
    public void Typing_into_the_name_dialog_reaches_the_action()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        string? got = null;
        rig.canvas.ShowProfileSettings(false, t => got = t);
        // The field is not clicked first, so the dialog has to take keyboard input as soon as it
        // opens. Enter comes in a later frame and must leave the dialog open, since Confirm is
        // still clicked after it.
        rig.h.Step(1, f => f.typed.Append("Noodle"));
        rig.h.Step(1, f => f.enterPressed = true);
        rig.Click(ScreenRig.ButtonAt(rig.Top, "Panel/Confirm"));
        Assert.Equal("Noodle", got);
    }

    /// <summary>
    /// A half goes to the even neighbour: 12.5 is stored as 12 but 13.5 as 14, while 12.4 simply
    /// rounds down. The expected log line shows that 12 gets ads directed to children and 14 does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12, "Initializing advertisements directed to children")]
    [InlineData(13.5f, 14, "Initializing advertisements not directed to children")]
    [InlineData(12.4f, 12, "Initializing advertisements directed to children")]
    public void The_age_dialog_stores_the_slider_value_rounded_halves_to_even_and_starts_the_ads(float slider, int age, string line)
    {
        using var rig = new ScreenRig();
        rig.Start();
        var dialog = rig.Find<AgeSelection>()!;
        // Whole-number mode is switched off before the value is set, so that a fraction can reach
        // the rounding under test.
        dialog.slider!.wholeNumbers = false;
        dialog.slider.value = slider;
        // The label shows the raw slider value, such as 12.5; rounding happens only when the age
        // is stored.
        Assert.Equal(slider.ToString(System.Globalization.CultureInfo.InvariantCulture), dialog.ageText!.text);

        rig.Click(ScreenRig.ButtonAt(dialog.node, "Panel/Continue"));
        Assert.Equal(age, rig.account.GetAge());
        Assert.True(rig.h.log.Contains(line));
        Assert.True(dialog.node.isDestroyed);
    }

    [Fact]
    public void The_age_dialog_shows_the_slider_value_from_the_start_and_follows_it()
    {
        using var rig = new ScreenRig();
        rig.Start();
        var dialog = rig.Find<AgeSelection>()!;
        Assert.Equal("16", dialog.ageText!.text);
        dialog.slider!.value = 30f;
        Assert.Equal("30", dialog.ageText.text);
    }

    /// <summary>
    /// Days are the hours divided by 24 without remainder, and the rest is padded to two digits: 49
    /// gives 2 days and 01 hours, 250 gives 10 days and 10 hours. The word "days" stays plural even
    /// for 1.
    /// </summary>
    [Theory]
    [InlineData(49, "You have 2 days 01 hours")]
    [InlineData(5, "You have 0 days 05 hours")]
    [InlineData(24, "You have 1 days 00 hours")]
    [InlineData(250, "You have 10 days 10 hours")]
    public void The_notification_reads_days_and_two_digit_hours_and_does_not_count_down(int hours, string text)
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        rig.canvas.ShowNotification(hours);
        var label = rig.Top.GetComponent<Notification>()!.remainingText!;
        Assert.Equal(text, label.text);
        rig.Wait(2f);
        Assert.Equal(text, label.text);
        rig.Click(ScreenRig.ButtonAt(rig.Top, "Panel/Ok"));
        Assert.Null(rig.Find<Notification>());
    }

    [Fact]
    public void Play_removes_the_menu_and_starts_a_single_player_round()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        var page = rig.Screens[0];
        rig.Click(ScreenRig.ButtonAt(page, "Play"));
        Assert.True(page.isDestroyed);
        Assert.False(rig.gc.isGameOver);
        Assert.Empty(rig.Screens);
    }
}
