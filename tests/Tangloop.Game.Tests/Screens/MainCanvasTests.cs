/*
 * Covers what the main canvas does at start and how it stacks alerts, pages and dialogs, keeps the
 * background in step with equipment and switches pages. The rig lists screens from bottom to top,
 * so comparing the names with an exact array checks their order as well as their presence. The
 * grown save gives a start page alone; without a save the age dialog lies over it. Whatever must
 * affect loading, such as a save's content, has to be in place before the rig starts.
 */
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Scripts.Properties;

namespace Tangloop.Game.Tests.Screens;

public sealed class MainCanvasTests
{
    [Fact]
    public void First_start_shows_the_start_page_and_asks_the_age_without_starting_ads()
    {
        using var rig = new ScreenRig();
        rig.Start();

        Assert.Equal(new[] { "StartPage", "AgeSelection" }, rig.Screens.Select(n => n.name));
        Assert.Same(rig.canvas, rig.gm.GetCanvas());
        // The ads need the age to choose between their two modes, so nothing may start while the
        // question is open.
        Assert.False(rig.h.log.Contains("Initializing advertisements"));
        Assert.Equal(60, rig.world.time.targetFrameRate);
    }

    [Fact]
    public void A_stored_age_starts_the_ads_and_opens_no_age_dialog()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();

        Assert.Equal(new[] { "StartPage" }, rig.Screens.Select(n => n.name));
        Assert.True(rig.h.log.Contains("Initializing advertisements not directed to children"));
        Assert.True(rig.h.log.Contains("Initializing ads for Headless..."));
    }

    /// <summary>
    /// The rate is the numerator over the denominator, rounded to a whole number: 60000/1001 is
    /// about 59.94 and gives 60. Exact halves go to the even side, so 60.5 gives 60 and 61.5 gives
    /// 62.
    /// </summary>
    [Theory]
    [InlineData(60000u, 1001u, 60)]
    [InlineData(121u, 2u, 60)]
    [InlineData(123u, 2u, 62)]
    [InlineData(120u, 1u, 120)]
    public void Target_frame_rate_rounds_the_refresh_rate_halves_to_even(uint numerator, uint denominator, int expected) =>
        Assert.Equal(expected, MainCanvas.TargetFrameRate(numerator, denominator));

    [Fact]
    public void Two_alerts_stack_with_the_newer_on_top_and_close_one_at_a_time()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        rig.canvas.ShowAlert("first");
        rig.canvas.ShowAlert("second");
        rig.h.Step();

        var alerts = rig.Screens.Where(n => n.name == "Alert").ToList();
        Assert.Equal(2, alerts.Count);
        // The newer alert comes later in the list and is also the topmost screen, so it is the one
        // the next click closes.
        Assert.Same(alerts[1], rig.Top);
        Assert.Equal("second", alerts[1].GetComponent<Alert>()!.messageText!.text);

        rig.Click(ScreenRig.ButtonAt(rig.Top, "Panel/Ok"));
        var left = Assert.Single(rig.Screens, n => n.name == "Alert");
        Assert.Equal("first", left.GetComponent<Alert>()!.messageText!.text);
    }

    [Fact]
    public void A_delayed_alert_opens_after_a_fifth_of_a_second_on_top_of_a_page_switched_to_meanwhile()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        // Requested before the switch on purpose: a page switch removes open dialogs, but an alert
        // still waiting must survive it.
        rig.canvas.ShowDelayedAlert("Error: Loading game with save data failed");
        var oldPage = rig.Screens[0];
        SwitchToPage.SwitchTo(rig.canvas.GetStartPage());

        // 0.15 seconds is short of the 0.2 second delay; the further 0.1 below brings the total to
        // 0.25 and past it.
        rig.Wait(0.15f);
        Assert.DoesNotContain(rig.Screens, n => n.name == "Alert");

        rig.Wait(0.1f);
        Assert.True(oldPage.isDestroyed);
        Assert.Equal(new[] { "StartPage", "Alert" }, rig.Screens.Select(n => n.name));
        Assert.Equal("Error: Loading game with save data failed", rig.Top.GetComponent<Alert>()!.messageText!.text);
    }

    [Fact]
    public void The_delayed_alert_waits_for_scaled_time()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        // With time stopped, even a full second of waiting adds nothing to the delay. It runs only
        // once the scale is back at 1, when 0.25 seconds are enough.
        rig.world.time.timeScale = 0f;
        rig.canvas.ShowDelayedAlert("later");
        rig.Wait(1f);
        Assert.DoesNotContain(rig.Screens, n => n.name == "Alert");
        rig.world.time.timeScale = 1f;
        rig.Wait(0.25f);
        Assert.Contains(rig.Screens, n => n.name == "Alert");
    }

    [Fact]
    public void The_update_page_is_shown_once_and_a_page_switch_lets_the_next_call_open_a_new_copy()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        rig.canvas.ToggleUpdatePage(true);
        // A repeated call while the page is open must not put a second copy on top.
        rig.canvas.ToggleUpdatePage(true);
        Assert.Single(rig.Screens, n => n.name == "UpdatePage");
        var first = rig.canvas.updatePageInstance;

        // The switch removes the page without a call to toggle it off, so the next call has to
        // notice that the remembered copy is gone and open another.
        SwitchToPage.SwitchTo(rig.canvas.GetStartPage());
        Assert.DoesNotContain(rig.Screens, n => n.name == "UpdatePage");
        rig.canvas.ToggleUpdatePage(true);
        var second = Assert.Single(rig.Screens, n => n.name == "UpdatePage");
        Assert.NotSame(first, second);

        rig.canvas.ToggleUpdatePage(false);
        Assert.DoesNotContain(rig.Screens, n => n.name == "UpdatePage");
        // Toggling off also clears the reference, so no destroyed page is remembered.
        Assert.Null(rig.canvas.updatePageInstance);
    }

    [Fact]
    public void An_unplayable_version_shows_the_update_page_at_start()
    {
        // The minimum supported version is one above the current one, which makes this build
        // unplayable. The stored age keeps the age dialog from opening as well, so the update page
        // is the only addition.
        using var rig = new ScreenRig(new SaveRoot
        {
            version = GameManager.CURRENT_SAVE_FILE_VERSION,
            account = new SaveAccount { age = 20, redeemedCodes = [] },
            versionManager = new SaveVersion { lastUsedVersion = VersionManager.CURRENT_VERSION, minimumSupportedVersion = VersionManager.CURRENT_VERSION + 1 },
        });
        rig.Start();
        Assert.Equal(new[] { "StartPage", "UpdatePage" }, rig.Screens.Select(n => n.name));
    }

    [Fact]
    public void The_background_follows_equipment_also_after_the_listeners_are_cleared_and_after_a_reload()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        var backgrounds = rig.inventory.backgrounds;
        Assert.Same(backgrounds[0].background, rig.canvas.background!.sprite);

        // Clearing drops the ordinary listeners, yet the canvas must go on following equipment, or
        // the background would stop changing after the first clearing.
        rig.gm.GetEventManager().ClearAllListeners();
        rig.inventory.EquipItem(backgrounds[1].id, ItemType.Background);
        Assert.Same(backgrounds[1].background, rig.canvas.background.sprite);

        // Deleting the save and loading again starts from the default background on a new bus.
        File.Delete(rig.gm.GetSavePath());
        rig.gm.Load();
        // Has to come after the load, which brings a new event bus: the earlier subscription
        // belongs to the old one. The call also applies the current background at once, before
        // anything is equipped.
        rig.canvas.FollowEquipment();
        Assert.Same(backgrounds[0].background, rig.canvas.background.sprite);
        rig.inventory.EquipItem(backgrounds[2].id, ItemType.Background);
        Assert.Same(backgrounds[2].background, rig.canvas.background.sprite);
    }

    [Fact]
    public void A_page_switch_removes_open_dialogs_and_the_page_and_shows_a_fresh_page()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        // The new page has the same name, so only comparing nodes can show that it is a fresh one.
        var page = rig.Screens[0];
        rig.canvas.ShowConfirmation("Sure?", null);
        rig.canvas.ShowNotification(5);
        SwitchToPage.SwitchTo(rig.canvas.GetStartPage());
        Assert.Equal(new[] { "StartPage" }, rig.Screens.Select(n => n.name));
        Assert.NotSame(page, rig.Screens[0]);
    }

    [Fact]
    public void The_game_over_window_opens_with_the_values_given()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        rig.canvas.ShowGameOverPage(42, true);
        // No frame is stepped here, so the score and the extra life must be set by the time the
        // call returns.
        var window = rig.Top.GetComponent<GameOverWindow>()!;
        Assert.Equal("42", window.scoreText!.text);
        Assert.True(window.hasExtraLife);
    }

    [Fact]
    public void Every_screen_button_is_reachable_by_the_pointer()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        var buttons = new List<Button>();
        rig.Screens[0].GetComponentsInChildren(buttons);
        // The best round's two buttons stay hidden until a best round is recorded.
        buttons.RemoveAll(b => !b.node.activeInHierarchy);
        // Fixing the number keeps the loop below from passing on an empty or shortened list; it
        // must change when a visible button is added or removed.
        Assert.Equal(6, buttons.Count);
        var es = EventSystem.For(rig.world);
        var hits = new List<RaycastResult>();
        foreach (var b in buttons)
        {
            var rt = b.rectTransform!;
            // The middle of each button is taken from local to world space and then to the screen,
            // where a real pointer would press.
            var centre = rt.node.TransformPoint(rt.rect.center);
            es.RaycastAll(rig.h.ScreenOf(new System.Numerics.Vector3(centre, 0f)), hits);
            // The first hit is the frontmost and may be a child of the button, such as its
            // caption, so the handler is looked up from there. Anything else covering the middle
            // of the button makes this fail.
            Assert.True(hits.Count > 0 && EventSystem.FindHandler<Button>(hits[0].node) == b, b.node.name);
        }
    }

    [Fact]
    public void A_damaged_save_starts_a_fresh_profile_and_the_alert_lands_on_the_start_page()
    {
        using var rig = new ScreenRig();
        // Written before the rig starts, because the save is read during the start.
        File.WriteAllBytes(rig.gm.GetSavePath(), new byte[] { 0x00, 0x01, 0x02, 0xFF, 0x10, 0x20 });
        rig.Start();
        // The fresh profile has no age, so the age dialog opens just as on a first start.
        Assert.Equal(new[] { "StartPage", "AgeSelection" }, rig.Screens.Select(n => n.name));
        // The load error is shown as a delayed alert, so it appears only after 0.2 seconds and
        // then lies above the age dialog.
        rig.Wait(0.25f);
        Assert.Equal("Alert", rig.Top.name);
        Assert.Equal("Error: Corrupted or unsupported save data", rig.Top.GetComponent<Alert>()!.messageText!.text);
    }
}
