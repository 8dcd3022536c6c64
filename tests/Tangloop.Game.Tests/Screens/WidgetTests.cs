/*
 * Tests small UI components in the headless world of ScreenRig. Components that need no page are
 * put on a bare node by Widget, configured through their fields and then stepped; page switches
 * and wallet labels are tested on the start and shop pages themselves. The timed tests set
 * frameSeconds first, so that a number of steps equals a known number of seconds. In those tests
 * the first step starts the component, and elapsed time is counted from there.
 */
using System.Numerics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Properties;

namespace Tangloop.Game.Tests.Screens;

public sealed class WidgetTests
{
    // The labels follow the culture of whoever runs the tests (CultureTests pins cultures).
    private static string Grouped(int coins) => coins.ToString("N0", System.Globalization.CultureInfo.CurrentCulture);

    /// <summary>
    /// Builds a node outside the canvas with a rectangle, a label and then T, so the label is
    /// already in place when T is added. Callers set T's fields before the next step, because that
    /// step starts it.
    /// </summary>
    private static T Widget<T>(ScreenRig rig, out Node node, out UiLabel label) where T : Component, new()
    {
        node = rig.world.CreateNode("Widget", rig.world.root);
        node.AddComponent<RectTransform>();
        label = node.AddComponent<UiLabel>();
        return node.AddComponent<T>();
    }

    [Fact]
    public void Loading_text_at_speed_two_cycles_the_dots_twice_a_second_in_real_time()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        // With scaled time stopped, the dots can advance only on real time.
        rig.world.time.timeScale = 0f;
        var loading = Widget<LoadingText>(rig, out _, out var label);
        loading.speed = 2f;
        rig.h.Step();
        Assert.Equal("", label.text);
        // Samples fall between the steps (an eighth, then every quarter second) so rounding cannot shift them.
        rig.h.frameSeconds = 0.125f;
        rig.h.Step();
        rig.h.frameSeconds = 0.25f;
        var seen = new List<string> { label.text };
        // Speed 2 adds a dot every half second. The samples fall at 0.125, 0.375, 0.625 s and so
        // on: 0.625 × 2 = 1.25 gives one dot, and the last, 2.125 × 2 = 4.25, has wrapped round to
        // none.
        for (var i = 0; i < 8; i++)
        {
            rig.h.Step();
            seen.Add(label.text);
        }
        Assert.Equal(new[] { "", "", ".", ".", "..", "..", "...", "...", "" }, seen);
    }

    [Fact]
    public void Fade_out_holds_then_fades_linearly_and_removes_its_object()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        rig.h.frameSeconds = 0.5f;
        var fade = Widget<FadeOut>(rig, out var node, out var label);
        fade.text = label;
        fade.startDelay = 1f;
        fade.fadeDuration = 2f;
        label.color = new Tangloop.Engine.Mathematics.Color(0.2f, 0.4f, 0.6f, 1f);
        // The cap on a frame's delta is raised above the half-second step so that each step counts
        // in full.
        rig.world.time.maximumDeltaTime = 1f;
        // This step starts the fade at time zero. The checks then fall at 0.5 and 1 s (still in
        // the delay), 2 s (half of the two-second fade gone, alpha 0.5), 2.5 s (0.25) and 3.5 s,
        // past the end at 3 s.
        rig.h.Step();
        rig.h.Step(1);
        Assert.Equal(1f, label.color.a);
        rig.h.Step(1);
        Assert.Equal(1f, label.color.a, 3);
        rig.h.Step(2);
        Assert.Equal(0.5f, label.color.a, 3);
        // The fade changes alpha and leaves the label's own colour as it was.
        Assert.Equal(0.2f, label.color.r, 3);
        rig.h.Step(1);
        Assert.Equal(0.25f, label.color.a, 3);
        rig.h.Step(2);
        Assert.True(node.isDestroyed);
    }

    [Fact]
    public void Activate_delayed_with_no_delay_shows_on_the_first_frame_and_a_paused_scaled_clock_keeps_waiting()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        var target = rig.world.CreateNode("Target", rig.world.root);
        var now = Widget<ActivateDelayed>(rig, out _, out _);
        now.obj = target;
        rig.h.Step();
        Assert.True(target.activeSelf);
        // Once it has shown its object the component switches itself off.
        Assert.False(now.enabled);

        var later = rig.world.CreateNode("Later", rig.world.root);
        var scaled = Widget<ActivateDelayed>(rig, out _, out _);
        scaled.obj = later;
        scaled.delay = 0.5f;
        var real = rig.world.CreateNode("Real", rig.world.root);
        var unscaled = Widget<ActivateDelayed>(rig, out _, out _);
        unscaled.obj = real;
        unscaled.delay = 0.5f;
        unscaled.useUnscaledTime = true;
        // Stopping scaled time separates the two: both have the same half-second delay, but just
        // the unscaled one can run it down.
        rig.world.time.timeScale = 0f;
        rig.h.Step();
        Assert.False(later.activeSelf);
        Assert.False(real.activeSelf);
        // Wait rounds up to whole frames, so at least 0.6 s of real time passes, clear of the 0.5
        // s delay.
        rig.Wait(0.6f);
        Assert.False(later.activeSelf);
        Assert.True(real.activeSelf);
    }

    [Fact]
    public void Move_over_time_drifts_an_element_from_its_start_at_its_velocity()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        var move = Widget<MoveOverTime>(rig, out var node, out _);
        var rt = node.GetComponent<RectTransform>()!;
        rt.anchoredPosition = new Vector2(10f, 20f);
        move.velocity = new Vector3(30f, -60f, 0f);
        rig.h.frameSeconds = 0.25f;
        rig.h.Step();
        // Four quarter-second steps make one second at (30, -60), which takes (10, 20) to (40,
        // -40). The step before them only starts the component at the position set above.
        rig.h.Step(4);
        Assert.Equal(40f, rt.anchoredPosition.X, 3);
        Assert.Equal(-40f, rt.anchoredPosition.Y, 3);
    }

    [Fact]
    public void The_back_key_switches_only_on_a_back_button()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        var start = rig.Screens[0];
        // The start page must survive the back key, although it holds switches such as the Shop
        // button.
        rig.h.Step(1, f => f.backPressed = true);
        Assert.False(start.isDestroyed);

        var shop = ScreenRig.ButtonAt(start, "Shop");
        rig.Click(shop);
        Assert.Equal("ShopPage", rig.Screens[0].name);
        rig.h.Step(1, f => f.backPressed = true);
        Assert.Equal("StartPage", rig.Screens[0].name);
    }

    [Fact]
    public void A_switch_without_a_page_is_reported_when_it_starts()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        var sw = Widget<SwitchToPage>(rig, out _, out _);
        sw.isBackButton = true;
        // Back is pressed in the same frame in which the switch starts, so the missing page must
        // be logged without the key press changing the screen.
        rig.h.Step(1, f => f.backPressed = true);
        Assert.True(rig.h.log.Contains("Missing nextPage reference for SwitchToPage"));
        Assert.Equal("StartPage", rig.Screens[0].name);
    }

    [Fact]
    public void Coin_labels_group_thousands_and_after_a_switch_only_the_new_page_hears_the_wallet()
    {
        using var rig = new ScreenRig(ScreenRig.Grown(coins: 1234));
        rig.Start();
        // This reference is kept past the page switch, to show later that the old label no longer
        // follows the wallet.
        var oldLabel = rig.Screens[0].Find("Coins/Value")!.GetComponent<UiLabel>()!;
        Assert.Equal(Grouped(1234), oldLabel.text);

        rig.Click(ScreenRig.ButtonAt(rig.Screens[0], "Shop"));
        var newLabel = rig.Screens[0].Find("Coins/Value")!.GetComponent<UiLabel>()!;
        Assert.Equal(Grouped(1234), newLabel.text);
        rig.h.Step();
        rig.gm.GetPlayer().AddCoins(1_000_000);
        Assert.Equal(Grouped(1_001_234), newLabel.text);
        // The wallet now holds 1,001,234, but the label of the page that was left keeps its last
        // text.
        Assert.Equal(Grouped(1234), oldLabel.text);
    }

    [Fact]
    public void The_highscore_label_shows_the_best_score_once()
    {
        using var rig = new ScreenRig(ScreenRig.Grown(highscore: 12345));
        rig.Start();
        var label = rig.Screens[0].Find("Highscore/Value")!.GetComponent<UiLabel>()!;
        // The highscore is written as plain digits, without the grouping the coin labels use.
        Assert.Equal("12345", label.text);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("https://example.org/tangloop", true)]
    public void A_link_opens_only_a_real_address(string url, bool opens)
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        var link = Widget<WebsiteLink>(rig, out _, out _);
        link.url = url;
        link.OnClick();
        // Comparing the whole list also proves that a real address is opened exactly once.
        Assert.Equal(opens ? new[] { url } : Array.Empty<string>(), rig.h.platform.OpenedUrls);
    }
}
