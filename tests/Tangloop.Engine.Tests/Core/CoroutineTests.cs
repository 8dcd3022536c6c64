/*
 * These tests fix when coroutines advance, wait and end in a headless world. A routine started on
 * a component runs at once to its first yield, and afterwards h.Step moves it on one frame at a
 * time. The small iterators below record their progress in lists or through callbacks, which the
 * tests compare with the number of frames stepped. A frame lasts a sixtieth of a second, so waits
 * in seconds turn into exact frame numbers.
 */
using System.Collections;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.Tests.Core;

public sealed class CoroutineTests
{
    /// <summary>
    /// An empty component is enough, since the tests only need an owner to start routines on.
    /// </summary>
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// The loop has no end of its own, so the list grows by one for each resume and stops growing
    /// only when something outside ends the routine.
    /// </summary>
    private static IEnumerator Count(List<int> ticks)
    {
        for (var i = 0; ; i++)
        {
            ticks.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_one_step_per_frame()
    {
        using var h = new HeadlessHarness();
        var host = h.world.CreateNode("Host").AddComponent<Host>();
        var ticks = new List<int>();

        host.StartCoroutine(Count(ticks));
        Assert.Equal(new[] { 0 }, ticks);
        h.Step(3);
        Assert.Equal(new[] { 0, 1, 2, 3 }, ticks);
    }

    [Theory]
    [InlineData("owner")]
    [InlineData("owner's parent")]
    public void Destroying_the_owner_ends_its_routines_before_their_next_step(string what)
    {
        using var h = new HeadlessHarness();
        var parent = h.world.CreateNode("Parent");
        var host = h.world.CreateNode("Host", parent).AddComponent<Host>();
        var ticks = new List<int>();
        var afterWait = false;
        host.StartCoroutine(Count(ticks));
        host.StartCoroutine(AfterSeconds(() => afterWait = true));
        h.Step(2);

        h.world.Destroy(what == "owner" ? host.node : parent);
        // Two seconds of frames, far beyond the half-second wait, so a routine that had outlived
        // its owner would have shown itself by now.
        h.Step(120);

        // 0 came from the start and 1 and 2 from the two steps before the destruction; nothing may
        // follow.
        Assert.Equal(new[] { 0, 1, 2 }, ticks);
        Assert.False(afterWait);
        Assert.Equal(0, h.world.coroutines.count);
        // A routine started by a destroyed component never runs.
        host.StartCoroutine(Count(ticks));
        Assert.Equal(3, ticks.Count);
    }

    private static IEnumerator AfterSeconds(Action done)
    {
        yield return new WaitForSeconds(0.5f);
        done();
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent_and_a_stopped_one_ends()
    {
        using var h = new HeadlessHarness();
        var host = h.world.CreateNode("Host").AddComponent<Host>();
        var journal = new List<string>();

        host.StartCoroutine(Outer(journal));
        h.Step(4);
        Assert.Equal(new[] { "outer start", "inner 0", "inner 1", "outer end" }, journal);

        var ticks = new List<int>();
        var co = host.StartCoroutine(Count(ticks));
        // Stopped before any frame has passed, so only the 0 added inside StartCoroutine remains.
        host.StopCoroutine(co);
        h.Step(2);
        Assert.Equal(new[] { 0 }, ticks);
        Assert.True(co.isDone);
    }

    private static IEnumerator Outer(List<string> journal)
    {
        journal.Add("outer start");
        // Yielding a bare IEnumerator makes the scheduler run it to its end before this routine
        // goes on, with no StartCoroutine call for it.
        yield return Inner(journal);
        journal.Add("outer end");
    }

    private static IEnumerator Inner(List<string> journal)
    {
        for (var i = 0; i < 2; i++)
        {
            journal.Add("inner " + i);
            yield return null;
        }
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_for_a_condition()
    {
        using var h = new HeadlessHarness();
        var host = h.world.CreateNode("Host").AddComponent<Host>();
        var waited = host.StartCoroutine(AfterSeconds(() => { }));
        var resumedAt = -1L;
        var flag = false;
        var flagAt = -1L;

        host.StartCoroutine(Then(waited, () => resumedAt = h.world.time.frameCount));
        host.StartCoroutine(Then(new WaitUntil(() => flag), () => flagAt = h.world.time.frameCount));
        h.Step(40);
        // Half a second is 30 frames, and the waiting routine resumes in the very frame in which
        // the awaited one finishes.
        Assert.Equal(30, resumedAt);
        Assert.Equal(-1, flagAt);
        flag = true;
        // The flag was set after frame 40, so the condition is first seen true in frame 41.
        h.Step();
        Assert.Equal(41, flagAt);
    }

    /// <summary>
    /// The instruction is passed as a plain object so that one helper can yield a running coroutine
    /// as well as a WaitUntil.
    /// </summary>
    private static IEnumerator Then(object instruction, Action done)
    {
        yield return instruction;
        done();
    }
}
