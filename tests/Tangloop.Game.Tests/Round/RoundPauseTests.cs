/*
 * Sends focus changes to a running round and checks whether game time stops, what the player is
 * shown and how play resumes. Playing starts the round; each test then calls NotifyFocus and steps
 * a frame so that the change takes effect before anything is read. Offline, the world's time is
 * held until the pause overlay is clicked and a countdown has run out. Online, time runs on and a
 * note appears on return, and with no round in play nothing happens.
 */
using Tangloop.Engine.UI;
using Tangloop.Game.Scene;
using Tangloop.Game.Scene.Pages;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Tests.LeaderboardAndSettings;

namespace Tangloop.Game.Tests.Round;

/// <summary>A round in the main scene's screens (with sound) losing and regaining the window's focus.</summary>
public sealed class RoundPauseTests
{
    /// <summary>
    /// The rig is handed over undisposed, so each caller must put it in a using of its own.
    /// </summary>
    private static (PagesRig rig, GameController gc, RoundPause pause) Playing(bool online)
    {
        var rig = new PagesRig(PagesRig.Save(highscore: 5));
        rig.Start();
        var gc = rig.gm.GetGameController();
        gc.NewGame(1234f, online);
        rig.Wait(online ? 5f : 1f);
        Assert.False(gc.IsGameOver());
        return (rig, gc, rig.world.root.GetComponentInChildren<RoundPause>()!);
    }

    /// <summary>
    /// Looks the page up afresh on each call and gives null once it has left the canvas, so call it
    /// again after a step or click instead of keeping the node.
    /// </summary>
    private static Tangloop.Engine.Scene.Node? Shown(PagesRig rig, string name) => rig.world.root.Find("Screens/OverlayCanvas/" + name);

    private static Button? Overlay(PagesRig rig) => Shown(rig, "PauseOverlay")?.GetComponent<Button>();

    [Fact]
    public void Losing_focus_holds_game_time_until_a_click_and_the_countdown_after_it()
    {
        var (rig, gc, pause) = Playing(online: false);
        using var _ = rig;
        // Read before focus is lost, as the reference for both the lowered volume and its return.
        var music = rig.audio.musicSource!.volume;

        rig.world.NotifyFocus(false);
        rig.h.Step();
        // Read after the step, once the hold is in force; from here the value must not change at
        // all.
        var frozenAt = gc.GetGameTime();
        rig.Wait(3f);
        rig.world.NotifyFocus(true);
        rig.Wait(2f);

        // Five seconds away and back, and the round has not moved: the round's own time-scale ramp ran every frame.
        Assert.True(pause.isPaused);
        Assert.Equal(frozenAt, gc.GetGameTime());
        Assert.Equal(0f, rig.world.time.deltaTime);
        Assert.Equal(music * AudioManager.DUCKED_MUSIC, rig.audio.musicSource.volume, 4);
        Assert.Equal(PausePage.TITLE, Overlay(rig)!.node.Find("Panel/Title")!.GetComponent<UiLabel>()!.text);

        // The click removes the overlay at once but does not release time: half a second before
        // the countdown ends the round is still frozen, and the next wait runs half a second past
        // the end.
        rig.Click(Overlay(rig)!);
        Assert.True(pause.isResuming);
        Assert.Null(Overlay(rig));
        rig.Wait(CountdownDisplay.DURATION - 0.5f);
        Assert.Equal(frozenAt, gc.GetGameTime());

        rig.Wait(1f);
        Assert.False(pause.isPaused);
        Assert.False(rig.world.time.isHeld);
        Assert.True(gc.GetGameTime() > frozenAt);
        Assert.Equal(music, rig.audio.musicSource.volume, 4);
    }

    [Fact]
    public void Losing_focus_during_the_countdown_pauses_again()
    {
        var (rig, _, pause) = Playing(online: false);
        using var __ = rig;
        rig.world.NotifyFocus(false);
        rig.h.Step();
        rig.Click(Overlay(rig)!);
        rig.Wait(1f);

        // Focus is lost a second time with the countdown one second in.
        rig.world.NotifyFocus(false);
        rig.h.Step();
        // Longer than a whole countdown, so one that had not been cancelled would have released
        // time by now.
        rig.Wait(CountdownDisplay.DURATION + 1f);

        Assert.True(pause.isPaused);
        Assert.False(pause.isResuming);
        Assert.True(rig.world.time.isHeld);
        Assert.NotNull(Overlay(rig));
    }

    [Fact]
    public void A_continues_countdown_waits_through_the_pause_and_goes_on_after_it()
    {
        var (rig, gc, _) = Playing(online: false);
        using var __ = rig;
        gc.ContinueGame();
        rig.h.Step();
        // Fetched while the countdown is showing, so the same node can be followed through hiding,
        // return and removal.
        var continueCountdown = gc.overlayTransform!.GetComponentInChildren<CountdownDisplay>()!.node;
        rig.Wait(1f);

        rig.world.NotifyFocus(false);
        rig.h.Step();
        // Hidden, not destroyed: it has to come back with its remaining time.
        Assert.False(continueCountdown.activeSelf);
        rig.Wait(5f);
        rig.Click(Overlay(rig)!);
        // Only running time counts for the continue: 1 s before the pause and about 0.2 s after
        // it. The 5 s away and the pause's own countdown add nothing.
        rig.Wait(CountdownDisplay.DURATION + 0.2f);

        // About three seconds of the continue's wait are left: its digits are back, and no strand yet.
        Assert.False(rig.world.time.isHeld);
        Assert.False(continueCountdown.isDestroyed);
        Assert.True(continueCountdown.activeSelf);
        // The new strand is created only when the continue's countdown is over.
        Assert.Null(gc.spaghettiInstance);
        rig.Wait(3.2f);
        Assert.True(continueCountdown.isDestroyed);
        Assert.NotNull(gc.spaghettiInstance);
    }

    [Fact]
    public void An_online_round_runs_on_and_says_so_when_the_window_is_back()
    {
        var (rig, gc, pause) = Playing(online: true);
        using var _ = rig;
        var before = gc.GetGameTime();

        rig.world.NotifyFocus(false);
        rig.Wait(1f);
        // With focus still away, neither the pause nor the time hold sets in, and the round's
        // clock moves on.
        Assert.False(pause.isPaused);
        Assert.False(rig.world.time.isHeld);
        Assert.True(gc.GetGameTime() > before);
        Assert.Null(Overlay(rig));

        rig.world.NotifyFocus(true);
        rig.h.Step();
        var note = Shown(rig, "OnlineNote");
        Assert.Equal(PausePage.ONLINE_NOTE, note!.Find("Note/Text")!.GetComponent<UiLabel>()!.text);
        // The note goes away by itself after noteSeconds, without a click; the extra half second
        // is margin.
        rig.Wait(pause.noteSeconds + 0.5f);
        Assert.Null(Shown(rig, "OnlineNote"));
    }

    [Fact]
    public void Focus_changes_outside_a_round_change_nothing()
    {
        // The rig is started but NewGame is never called, so there is no round to pause.
        using var rig = new PagesRig(PagesRig.Save());
        rig.Start();
        rig.world.NotifyFocus(false);
        rig.h.Step();
        Assert.False(rig.world.time.isHeld);
        Assert.Null(Overlay(rig));
    }
}
