/*
 * Drives buttons and a toggle with simulated touches and checks clicks, press state, tints and
 * listener calls. Each test builds its own UiFixture, creates controls under its root and steps
 * the harness once before the first touch. A Down or Up takes effect in the Step that follows it,
 * so assertions come after that Step. Touch points are given in canvas units from the centre,
 * where a new control sits unless it is moved.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;

namespace Tangloop.Engine.Tests.UI;

public sealed class ButtonTests
{
    [Fact]
    public void A_press_and_release_inside_clicks_once_before_the_frames_updates()
    {
        using var f = new UiFixture();
        var button = UiFactory.CreateButton(f.root, "Play", new Vector2(300, 150));
        var watcher = f.world.CreateNode("Watcher").AddComponent<FrameWatcher>();
        var clicks = 0;
        // Starts at a value no frame has, so a handler that did not run cannot match the current
        // frame by accident.
        long clickFrame = -1;
        button.onClick.AddListener(() =>
        {
            clicks++;
            clickFrame = f.world.time.frameCount;
            // Arms the watcher: its next Update replaces -1 with the click count. Had the handler
            // run after that frame's Update, the -1 would still be there when the test reads it.
            watcher.clicksSeenBeforeUpdate = -1;
        });
        watcher.read = () => clicks;
        f.harness.Step();

        f.harness.Down(f.Screen(100, 50));
        f.harness.Step();
        Assert.Equal(0, clicks);
        Assert.True(button.isPressed);
        f.harness.Up();
        f.harness.Step();

        Assert.Equal(1, clicks);
        Assert.False(button.isPressed);
        // The handler ran in the release frame, and that frame's Update already saw its effect.
        Assert.Equal(f.world.time.frameCount, clickFrame);
        Assert.Equal(1, watcher.clicksSeenBeforeUpdate);
        // Further frames without input must not repeat the click.
        f.harness.Step(3);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Each situation removes one condition for a click, while the press itself stays at the
    /// button's centre. "outside" has no case in the switch because it differs only in where the
    /// finger is lifted.
    /// </summary>
    [Theory]
    [InlineData("outside")]
    [InlineData("not interactable")]
    [InlineData("disabled")]
    [InlineData("hidden")]
    [InlineData("covered")]
    public void No_click_when(string situation)
    {
        using var f = new UiFixture();
        var button = UiFactory.CreateButton(f.root, "Play", new Vector2(300, 150));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        switch (situation)
        {
            case "not interactable":
                button.interactable = false;
                break;
            case "disabled":
                button.enabled = false;
                break;
            case "hidden":
                button.node.SetActive(false);
                break;
            case "covered":
                // Created after the button, the panel lies on top of it, and it takes the press
                // although its colour is fully transparent.
                UiFactory.CreatePanel(f.root, new Vector2(1080, 1920), Color.Clear, "Blocker");
                break;
        }
        f.harness.Step();

        f.harness.Down(f.Screen(0, 0));
        f.harness.Step();
        if (situation == "outside")
        {
            // Slide off the button before lifting.
            f.harness.Down(f.Screen(0, 400));
            f.harness.Step();
        }
        f.harness.Up();
        f.harness.Step();

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Sliding_off_and_back_on_before_lifting_still_clicks()
    {
        using var f = new UiFixture();
        var button = UiFactory.CreateButton(f.root, "Play", new Vector2(300, 150));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        f.harness.Step();

        // A first gesture that ends off the button gives the baseline: 100 pixels are 200 units,
        // past the 75-unit half height, so lifting there must not click. The second gesture
        // differs in that it returns before the lift.
        f.Drag(f.Screen(0, 0), f.Screen(0, 0) + new Vector2(0, 100), steps: 2);
        Assert.Equal(0, clicks);
        f.harness.Down(f.Screen(0, 0));
        f.harness.Step();
        f.harness.Down(f.Screen(0, 400));
        f.harness.Step();
        f.harness.Down(f.Screen(10, 0));
        f.harness.Step();
        f.harness.Up();
        f.harness.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Tints_follow_the_state_and_keep_the_games_colour()
    {
        using var f = new UiFixture();
        var button = UiFactory.CreateButton(f.root, "Play", new Vector2(300, 150));
        var image = (UiImage)button.targetGraphic!;
        f.harness.Step();
        // The game changes the colour while the button is idle. The button has to take this as its
        // new base colour instead of painting its old one back in the next frame.
        image.color = new Color(1f, 0.5f, 0f, 1f);
        f.harness.Step();
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), image.color);

        f.harness.Down(f.Screen(0, 0));
        f.harness.Step();
        // A tint is the base colour multiplied by the state's colour. It must start from the
        // remembered base and not from the tinted image, or the colour would drift with each press
        // and the release could not restore it exactly.
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f) * button.pressedColor, image.color);
        f.harness.Up();
        f.harness.Step();
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), image.color);

        button.interactable = false;
        // No Step comes between the setter and this check, so changing interactable has to repaint
        // at once.
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f) * button.disabledColor, image.color);
        button.interactable = true;
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), image.color);
    }

    /// <summary>
    /// The button shares its node with an image it could tint. A null set inside the template
    /// callback has to count as a choice and not as a gap to fill, so the image stays red even when
    /// the button turns non-interactable.
    /// </summary>
    [Fact]
    public void A_target_graphic_cleared_while_building_stays_cleared()
    {
        using var f = new UiFixture();
        Button? button = null;
        var template = new Tangloop.Engine.Scene.Template("Plain", n =>
        {
            n.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 200);
            n.AddComponent<UiImage>().color = Color.Red;
            button = n.AddComponent<Button>();
            button.targetGraphic = null;
        });
        f.world.Instantiate(template, f.root);
        f.harness.Step();
        button!.interactable = false;
        f.harness.Step();

        Assert.Null(button.targetGraphic);
        Assert.Equal(Color.Red, button.GetComponent<UiImage>()!.color);
    }

    /// <summary>
    /// The order of the listeners matters: the first destroys the button in the middle of the
    /// notification, the second throws, and only then comes the counter. It can reach 1 only if the
    /// remaining listeners are still called, and the exception has to end up in the log.
    /// </summary>
    [Fact]
    public void A_handler_that_destroys_the_button_and_one_that_throws_do_not_stop_the_others()
    {
        using var f = new UiFixture();
        var button = UiFactory.CreateButton(f.root, "Close", new Vector2(300, 150));
        var ran = 0;
        button.onClick.AddListener(() => f.world.Destroy(button.node));
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => ran++);
        f.harness.Step();

        f.Tap(f.Screen(0, 0));

        Assert.Equal(1, ran);
        Assert.True(button.isDestroyed);
        Assert.True(f.harness.log.Contains("boom"));
    }

    [Fact]
    public void Two_fingers_click_two_buttons_independently()
    {
        using var f = new UiFixture();
        var left = UiFactory.CreateButton(f.root, "L", new Vector2(200, 200));
        left.rectTransform!.SetPosition(new Vector2(-300, 0));
        var right = UiFactory.CreateButton(f.root, "R", new Vector2(200, 200));
        right.rectTransform!.SetPosition(new Vector2(300, 0));
        int l = 0, r = 0;
        left.onClick.AddListener(() => l++);
        right.onClick.AddListener(() => r++);
        f.harness.Step();

        // The second argument is the pointer id. The right button is released first while pointer
        // 0 still holds the left one, so a press shared between pointers would click the wrong
        // button or lose one.
        f.harness.Down(f.Screen(-300, 0), 0);
        f.harness.Step();
        f.harness.Down(f.Screen(300, 0), 1);
        f.harness.Step();
        f.harness.Up(1);
        f.harness.Step();
        Assert.Equal((0, 1), (l, r));
        f.harness.Up(0);
        f.harness.Step();
        Assert.Equal((1, 1), (l, r));
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_mark()
    {
        using var f = new UiFixture();
        var toggle = UiFactory.CreateToggle(f.root, "Sound", new Vector2(400, 80));
        var changes = new List<bool>();
        toggle.onValueChanged.AddListener(changes.Add);
        f.harness.Step();
        Assert.False(toggle.graphic!.enabled);

        f.Tap(f.Screen(0, 0));
        Assert.True(toggle.isOn);
        Assert.True(toggle.graphic.enabled);
        // The toggle is 400 wide, so 180 left of the centre is still inside: its whole width
        // reacts, not just the middle.
        f.Tap(f.Screen(-180, 0));
        Assert.False(toggle.isOn);
        Assert.Equal(new[] { true, false }, changes);
    }

    /// <summary>
    /// Records what the click count was when Update ran. It reads only while the field holds -1, so
    /// the first Update after arming fixes the value and later frames leave it alone.
    /// </summary>
    private sealed class FrameWatcher : Component
    {
        public Func<int>? read;
        public int clicksSeenBeforeUpdate;

        public override void Update()
        {
            if (read != null && clicksSeenBeforeUpdate == -1)
            {
                clicksSeenBeforeUpdate = read();
            }
        }
    }
}
