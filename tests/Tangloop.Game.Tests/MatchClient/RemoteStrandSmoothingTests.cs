using Tangloop.Game.Scene;
using Tangloop.Game.Scene.Pages;
using Tangloop.Game.Scripts.Multiplayer;
using Xunit.Abstractions;

namespace Tangloop.Game.Tests.MatchClient;

/// <summary>
/// The others' strand copies over a jittery link, on the fixed frame clock: another player's states reach a 60 Hz
/// server and its relays reach this client over a simulated link (delay drawn evenly from base ± jitter each way,
/// datagrams overtaking each other where their delays cross, some lost), and the recorder's own motion counts say
/// how the drawn copy moved from frame to frame.
/// </summary>
public sealed class RemoteStrandSmoothingTests : IDisposable
{
    private const double FRAME = 1.0 / 60.0;
    private const float SCROLL_PER_FRAME = 0.05f;
    private readonly GameRig rig = new();
    private readonly GameRecorder recorder;
    private readonly ITestOutputHelper output;

    public RemoteStrandSmoothingTests(ITestOutputHelper output)
    {
        this.output = output;
        rig.Use();
        var copy = rig.world.Instantiate(MatchScene.Client(OnlineGameOverPage.Create(rig.pages)), rig.gc.GetSpectateTransform());
        recorder = copy.GetComponent<GameRecorder>()!;
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// What the client receives in each of <paramref name="frames"/> frames: the other player's frame i leaves at
    /// (i + 0.45) frames with its strand at i frames of scroll, the server's tick T relays the state that arrived last
    /// before it, and the client's frame f takes what arrived before (f + 0.33) frames, in arrival order.
    /// </summary>
    private static List<GameState>[] Link(int frames, double delayMs, double jitterMs, double loss, int seed)
    {
        var random = new Random(seed);
        double Delay() => (delayMs + (((random.NextDouble() * 2) - 1) * jitterMs)) / 1000.0;
        var up = new List<(double at, int frame)>();
        for (var i = 0; i < frames; i++)
        {
            if (random.NextDouble() >= loss)
            {
                up.Add((((i + 0.45) * FRAME) + Delay(), i));
            }
        }
        up.Sort();
        var down = new List<(double at, uint tick, int frame)>();
        var next = 0;
        for (uint t = 1; t <= frames; t++)
        {
            var newest = -1;
            while (next < up.Count && up[next].at <= t * FRAME)
            {
                newest = up[next++].frame;
            }
            if (newest >= 0 && random.NextDouble() >= loss)
            {
                down.Add(((t * FRAME) + Delay(), t, newest));
            }
        }
        down.Sort();
        var received = new List<GameState>[frames];
        next = 0;
        for (var f = 0; f < frames; f++)
        {
            received[f] = new List<GameState>();
            while (next < down.Count && down[next].at <= (f + 0.33) * FRAME)
            {
                var (_, tick, frame) = down[next++];
                received[f].Add(new GameState { tick = tick, messageType = 1, playerIndex = 1, totalScrolled = frame * SCROLL_PER_FRAME });
            }
        }
        return received;
    }

    private RemoteMotionStats Play(bool smooth, List<GameState>[] received)
    {
        rig.Use();
        recorder.smoothRemoteStrands = smooth;
        recorder.recordRemoteMotion = true;
        recorder.Init(new[] { new BrPlayer("own", 1f, 0), new BrPlayer("other", 2f, 0) }, 0);
        foreach (var frame in received)
        {
            rig.Step();
            rig.Use();
            recorder.UpdateTick(frame.ToArray());
        }
        output.WriteLine((smooth ? "smoothed: " : "as received: ") + recorder.motion!.Describe());
        return recorder.motion!;
    }

    [Fact]
    public void On_a_steady_link_the_copy_moves_one_state_a_frame_either_way()
    {
        var link = Link(900, 80, 0, 0, 1);
        foreach (var smooth in new[] { false, true })
        {
            var m = Play(smooth, link);
            Assert.True(m.Share(2) > 0.99 && m.largest < 1.5, m.Describe());
        }
    }

    [Fact]
    public void Over_80_ms_give_or_take_20_with_loss_the_smoothed_copy_neither_leaps_nor_steps_back()
    {
        var link = Link(3600, 80, 20, 0.02, 7);

        var raw = Play(false, link);
        // Shown as received, the copy stands, leaps and steps back.
        Assert.True(raw.largest >= 3f, raw.Describe());
        Assert.True(raw.Share(0) + raw.Share(4) > 0.02, raw.Describe());

        var smooth = Play(true, link);
        Assert.True(smooth.moved[0] == 0 && smooth.moved[4] == 0, smooth.Describe());
        Assert.True(smooth.largest < 2.5f && smooth.Share(2) > 0.95, smooth.Describe());
        // It stays within a few ticks of the newest state received.
        Assert.True(smooth.behindMax <= StrandFollower.MAX_LAG_TICKS + 1, smooth.Describe());
    }

    [Fact]
    public void The_follower_never_passes_the_newest_scroll_and_ignores_an_older_one_that_overtook()
    {
        var f = new StrandFollower();
        for (uint t = 1; t <= 30; t++)
        {
            f.Received(t, t * SCROLL_PER_FRAME);
            f.Frame(1f);
        }
        Assert.Equal(SCROLL_PER_FRAME, f.speed, 4);
        Assert.True(f.shown <= f.newest && f.shown >= f.newest - (StrandFollower.MAX_HOLD_TICKS * f.speed));

        // An older state arriving late changes nothing; with nothing new the copy runs up to the newest and stops.
        f.Received(31, 10 * SCROLL_PER_FRAME);
        Assert.Equal(30 * SCROLL_PER_FRAME, f.newest, 4);
        for (var i = 0; i < 20; i++)
        {
            f.Frame(1f);
        }
        Assert.Equal(f.newest, f.shown, 4);
    }
}
