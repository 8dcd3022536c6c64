/*
 * These tests check the world's two clocks, scaled game time and real time, and the coroutine
 * waits tied to each. The headless harness advances a sixtieth of a second per step unless
 * frameSeconds says otherwise, so the expected times follow from the number of steps.
 */
using System.Collections;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.Tests.Core;

public sealed class TimeTests
{
    private sealed class Host : Component
    {
    }

    [Fact]
    public void The_time_scale_slows_game_time_but_not_real_time()
    {
        using var h = new HeadlessHarness();
        h.world.time.timeScale = 0.5f;

        h.Step(60);

        var t = h.world.time;
        Assert.Equal(0.5, t.timeAsDouble, 6);
        Assert.Equal(1.0, t.realtimeAsDouble, 6);
        Assert.Equal(1.0, t.unscaledTimeAsDouble, 6);
        // Each frame gives half of 1/60 s to game time, so 60 frames add up to 0.5 s of it against
        // 1 s of real time.
        Assert.Equal(1f / 120f, t.deltaTime, 6);
        Assert.Equal(1f / 60f, t.unscaledDeltaTime, 6);
        Assert.Equal(60, t.frameCount);

        t.timeScale = 0f;
        h.Step(30);
        Assert.Equal(0.5, t.timeAsDouble, 6);
        Assert.Equal(0f, t.deltaTime);
        // The 30 frames at scale zero add 0.5 s of real time to the earlier 1.0, while game time
        // stands still at 0.5.
        Assert.Equal(1.5, t.realtimeAsDouble, 6);
    }

    [Fact]
    public void A_stalled_frame_is_capped_for_game_time_but_counted_in_real_time()
    {
        using var h = new HeadlessHarness { frameSeconds = 2f };

        h.Step();

        // Of the two seconds, game time takes only a third of one, so a long stall cannot move the
        // game by its full length.
        Assert.Equal(1f / 3f, h.world.time.deltaTime, 5);
        Assert.Equal(2.0, h.world.time.realtimeAsDouble, 6);
    }

    [Theory]
    [InlineData(0.5f, 120, 60)] // a scaled second takes two real seconds of frames at half speed
    [InlineData(1f, 60, 60)]
    [InlineData(2f, 30, 60)]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not(float scale, long scaledFrame, long realFrame)
    {
        using var h = new HeadlessHarness();
        h.world.time.timeScale = scale;
        var host = h.world.CreateNode("Host").AddComponent<Host>();
        // -1 stands for a wait that has not finished, as no frame carries that number.
        var scaledAt = -1L;
        var realAt = -1L;
        host.StartCoroutine(Wait(new WaitForSeconds(1f), () => scaledAt = h.world.time.frameCount));
        host.StartCoroutine(Wait(new WaitForSecondsRealtime(1f), () => realAt = h.world.time.frameCount));

        // Ten frames more than the slowest case, the scaled wait at half speed, which ends in
        // frame 120.
        h.Step(130);

        // The wait ends in the first frame whose clock has reached it.
        Assert.Equal(scaledFrame, scaledAt);
        Assert.Equal(realFrame, realAt);
    }

    private static IEnumerator Wait(object instruction, Action done)
    {
        yield return instruction;
        done();
    }

    [Fact]
    public void Under_a_zero_time_scale_only_real_waits_finish()
    {
        using var h = new HeadlessHarness();
        h.world.time.timeScale = 0f;
        var host = h.world.CreateNode("Host").AddComponent<Host>();
        bool scaled = false, real = false;
        host.StartCoroutine(Wait(new WaitForSeconds(0.1f), () => scaled = true));
        host.StartCoroutine(Wait(new WaitForSecondsRealtime(0.1f), () => real = true));

        // Two seconds of real time, ample for a wait of 0.1 s, so the scaled one is held by its
        // stopped clock and not by a lack of frames.
        h.Step(120);

        Assert.False(scaled);
        Assert.True(real);
    }
}
