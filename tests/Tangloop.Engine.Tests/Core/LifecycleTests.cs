/*
 * These tests pin the order in which the world calls its components: created, first active,
 * update, coroutines, late update and, at the frame's end, destroyed. Probe components write each
 * call into a journal shared by the test, and the journal is compared with the exact expected
 * sequence after one or more frames. Hooks on the probes create, destroy or throw in the middle of
 * a frame to show how the world copes. Tests often clear the journal after a first step so that
 * only the frame of interest is compared.
 */
using Tangloop.Engine.Headless;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>Writes every lifecycle call into a shared journal as "name.Call".</summary>
    private sealed class Probe : Component
    {
        // Outside a template build the created call runs inside AddComponent, so the probe takes its
        // journal and label at construction.
        [ThreadStatic]
        public static List<string>? nextJournal;
        /// <summary>
        /// Thread-static like the journal above, so tests running in parallel on other threads
        /// cannot pick up each other's values.
        /// </summary>
        [ThreadStatic]
        public static string? nextLabel;

        /// <summary>
        /// The initializers run during construction, before OnCreated, so even the first call lands
        /// in the right journal. A probe made without Add gets a list of its own.
        /// </summary>
        public List<string> journal = nextJournal ?? new();
        public string label = nextLabel ?? "";
        /// <summary>
        /// Add returns only after OnCreated has run on a plain node, so setting this afterwards has
        /// an effect only inside a template build, where the call is held back.
        /// </summary>
        public Action<Probe>? onCreated;
        public Action<Probe>? onUpdate;

        public override void OnCreated()
        {
            journal.Add(label + ".Created");
            onCreated?.Invoke(this);
        }

        public override void OnFirstActive() => journal.Add(label + ".First");

        public override void Update()
        {
            journal.Add(label + ".Update");
            onUpdate?.Invoke(this);
        }

        public override void LateUpdate() => journal.Add(label + ".Late");

        public override void OnDestroyed() => journal.Add(label + ".Destroyed");
    }

    /// <summary>
    /// Hands the journal and label to the probe through the statics, as AddComponent takes no
    /// arguments. The finally block clears them even if creation throws, so that a later probe
    /// cannot inherit them.
    /// </summary>
    private static Probe Add(Node node, string label, List<string> journal)
    {
        Probe.nextJournal = journal;
        Probe.nextLabel = label;
        try
        {
            return node.AddComponent<Probe>();
        }
        finally
        {
            Probe.nextJournal = null;
            Probe.nextLabel = null;
        }
    }

    [Fact]
    public void A_template_is_created_whole_before_any_first_active_and_first_active_precedes_update()
    {
        using var h = new HeadlessHarness();
        var journal = new List<string>();
        var siblingSeen = false;
        var inner = new Template("Inner", n => Add(n, "C", journal));
        var scene = new Template("Scene", n =>
        {
            var a = Add(n, "A", journal);
            // A's created call can already reach what the template builds after it.
            a.onCreated = p => siblingSeen = p.node.Find("Child/Inner")?.GetComponent<Probe>() != null && p.GetComponent<Probe>() == p;
            var child = h.world.CreateNode("Child", n);
            Add(child, "B", journal);
            // A template nested in a build joins the outer one: C's created call also waits until
            // the whole scene stands, and comes after A's and B's.
            h.world.Instantiate(inner, child);
        });

        h.Build(scene);
        Assert.Equal(new[] { "A.Created", "B.Created", "C.Created" }, journal);
        Assert.True(siblingSeen);

        h.Step();
        Assert.Equal(
            new[] { "A.Created", "B.Created", "C.Created", "A.First", "B.First", "C.First", "A.Update", "B.Update", "C.Update", "A.Late", "B.Late", "C.Late" },
            journal);
    }

    [Fact]
    public void Every_update_of_a_frame_runs_before_any_late_update()
    {
        using var h = new HeadlessHarness();
        var journal = new List<string>();
        var a = Add(h.world.CreateNode("A"), "A", journal);
        Add(h.world.CreateNode("B"), "B", journal);
        // This step uses up the first-active calls, which would otherwise appear in the frame
        // under test.
        h.Step();
        journal.Clear();
        // A coroutine step sits between the two stages.
        a.StartCoroutine(Routine(journal));
        journal.Clear();

        h.Step();

        Assert.Equal(new[] { "A.Update", "B.Update", "Co", "A.Late", "B.Late" }, journal);
    }

    private static System.Collections.IEnumerator Routine(List<string> journal)
    {
        while (true)
        {
            journal.Add("Co");
            yield return null;
        }
    }

    [Fact]
    public void A_component_made_during_update_is_created_at_once_and_starts_next_frame()
    {
        using var h = new HeadlessHarness();
        var journal = new List<string>();
        var maker = Add(h.world.CreateNode("Maker"), "M", journal);
        maker.onUpdate = p =>
        {
            // Removing the hook first limits this to one new component; otherwise each later
            // update would add another.
            p.onUpdate = null;
            Add(h.world.CreateNode("New"), "N", journal);
        };
        h.Step();
        // N is created in the middle of M's update but gets neither Update nor LateUpdate in that
        // frame.
        Assert.Equal(new[] { "M.Created", "M.First", "M.Update", "N.Created", "M.Late" }, journal);

        journal.Clear();
        h.Step();
        // First-active calls come before all updates of the frame, so N.First precedes even
        // M.Update, although M is older.
        Assert.Equal(new[] { "N.First", "M.Update", "N.Update", "M.Late", "N.Late" }, journal);
    }

    [Fact]
    public void A_node_destroyed_during_a_frame_is_not_called_again_and_hears_of_it_at_the_frame_end()
    {
        using var h = new HeadlessHarness();
        var journal = new List<string>();
        var killer = Add(h.world.CreateNode("Killer"), "K", journal);
        var victimNode = h.world.CreateNode("Victim");
        var victim = Add(victimNode, "V", journal);
        var child = Add(h.world.CreateNode("VictimChild", victimNode), "VC", journal);
        // Comes after the victims in update order, to show that the frame carries on past the
        // nodes that were removed.
        var after = Add(h.world.CreateNode("After"), "Z", journal);
        h.Step();
        journal.Clear();
        killer.onUpdate = p =>
        {
            p.onUpdate = null;
            h.world.Destroy(victimNode);
            // Destroyed at once for everyone who looks, though freed only at the end of the frame.
            Assert.True(victim.isDestroyed && child.isDestroyed && victimNode.isDestroyed);
            Assert.Null(h.world.root.Find("Victim"));
        };

        h.Step();

        // V and VC were still waiting for their update when K destroyed them, so they get neither
        // Update nor LateUpdate. Their destroyed calls follow the last late update, parent before
        // child.
        Assert.Equal(new[] { "K.Update", "Z.Update", "K.Late", "Z.Late", "V.Destroyed", "VC.Destroyed" }, journal);
        journal.Clear();
        h.Step();
        Assert.Equal(new[] { "K.Update", "Z.Update", "K.Late", "Z.Late" }, journal);
        Assert.False(after.isDestroyed);
    }

    [Fact]
    public void Inactive_components_wait_for_their_first_active_call_until_shown()
    {
        using var h = new HeadlessHarness();
        var journal = new List<string>();
        var node = h.world.CreateNode("Hidden");
        node.SetActive(false);
        // Being inactive holds back the first-active call and the updates, but not the created
        // call.
        Add(node, "H", journal);
        h.Step(2);
        Assert.Equal(new[] { "H.Created" }, journal);

        node.SetActive(true);
        h.Step();
        Assert.Equal(new[] { "H.Created", "H.First", "H.Update", "H.Late" }, journal);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_frame_goes_on()
    {
        using var h = new HeadlessHarness();
        var journal = new List<string>();
        // The failing probe is added first, so the good one is reached only if the exception is
        // caught per component.
        var bad = Add(h.world.CreateNode("Bad"), "X", journal);
        bad.onUpdate = _ => throw new InvalidOperationException("broken update");
        Add(h.world.CreateNode("Good"), "G", journal);

        h.Step();

        Assert.Contains("G.Update", journal);
        Assert.Contains("G.Late", journal);
        Assert.True(h.log.Contains("broken update"));
    }

    private sealed class EndHook : Component, IEndOfFrame
    {
        public bool fails;
        public int calls;

        public void OnEndOfFrame()
        {
            // Counted before the throw, so a failing call counts as well.
            calls++;
            if (fails)
            {
                throw new InvalidOperationException("broken end of frame");
            }
        }
    }

    [Fact]
    public void An_exception_in_an_end_of_frame_hook_is_logged_and_the_later_hooks_still_run()
    {
        using var h = new HeadlessHarness();
        h.world.CreateNode("Bad").AddComponent<EndHook>().fails = true;
        var good = h.world.CreateNode("Good").AddComponent<EndHook>();

        h.Step(2);

        // One call for each of the two frames: the failure on the earlier node neither skips this
        // hook nor stops the next frame.
        Assert.Equal(2, good.calls);
        Assert.True(h.log.Contains("broken end of frame"));
    }

    [Fact]
    public void Quit_tells_every_component_and_destroys_the_scene()
    {
        // No using here, because Dispose is the step under test and the world is inspected after
        // it.
        var h = new HeadlessHarness();
        var journal = new List<string>();
        var p = Add(h.world.CreateNode("P"), "P", journal);
        h.Step();
        journal.Clear();

        h.Dispose();

        Assert.Equal(new[] { "P.Destroyed" }, journal);
        Assert.True(p.isDestroyed);
        Assert.True(h.world.isQuitting);
    }
}
