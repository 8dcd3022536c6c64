using System.Globalization;
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>
/// Turns the match into pictures: a translucent copy of every other player's strand, finger and meatballs, a
/// live scoreboard of everyone, the own state to send, and the received server ticks applied in order, one per
/// frame and more when they queue up. Its objects live under its own node (below the round's spectate node), so
/// they outlast the own round.
/// </summary>
public sealed class GameRecorder : Component
{
    /// <summary>Opacity of the other players' strands and meatballs.</summary>
    public const float SPECTATE_ALPHA = 0.3f;

    /// <summary>Vertical distance between two scoreboard rows, in the scoreboard's local units.</summary>
    public const float SCOREBOARD_ENTRY_HEIGHT = 50f;

    /// <summary>Tick groups kept waiting; past it one extra group is dropped per frame.</summary>
    public const int MAX_QUEUED_TICKS = 50;

    /// <summary>
    /// Tick groups left waiting after a frame; more are applied in the same frame. One group a frame alone lets a
    /// client at 59 frames a second fall behind a 60 Hz server until the queue is full (0.8 s late), and two players
    /// who lose within that delay each see the other still playing. Two groups absorb the network's jitter.
    /// </summary>
    public const int MAX_BEHIND_TICKS = 2;

    /// <summary>Moving states of a player after which its copy's motion is counted (<see cref="recordRemoteMotion"/>).</summary>
    public const int MOTION_AFTER_STATES = 30;

    /// <summary>Server ticks a second: what one frame's steady move of a strand copy is measured in.</summary>
    public const float TICK_RATE = 60f;

    /// <summary>
    /// Move the others' strand copies at a steady pace a little behind the newest state (<see cref="StrandFollower"/>)
    /// instead of jumping to each received scroll; read at <see cref="Init"/>.
    /// </summary>
    public bool smoothRemoteStrands = true;

    /// <summary>Count how smoothly the others' strands move (<see cref="RemoteMotionStats"/>); read at <see cref="Init"/>.</summary>
    public bool recordRemoteMotion;

    /// <summary>Real seconds without a state after which a remote player counts as out.</summary>
    public const float PLAYER_TIMEOUT = 7f;

    /// <summary>Grace before the first state of a player is expected (on top of the time-out).</summary>
    public const float START_GRACE = 10f;

    public Color[] playerColors = Array.Empty<Color>();
    public Template? scoreboardEntry;
    public Template? spaghettiController;
    public Template? touchVisualizer;
    public Template? meatballTemplate;

    internal GameController? gc;
    internal PlayerObjects[] instances = Array.Empty<PlayerObjects>();
    internal byte ownIndex;
    internal readonly List<List<GameState>> updateQueue = new();

    /// <summary>The newest server tick applied so far.</summary>
    internal uint lastAppliedTick;

    /// <summary>Motion of the others' strands, when <see cref="recordRemoteMotion"/> is on.</summary>
    public RemoteMotionStats? motion { get; private set; }

    private bool smoothing;
    private bool motionLogged;

    // Server ticks the previous frame lasted: the motion counted at a frame's start was made in that one.
    private float previousFrameTicks;

    private PlayerObjects[] sorted = Array.Empty<PlayerObjects>();
    private readonly Stack<List<GameState>> freeLists = new();
    private readonly List<MeatballEntry> entries = new(3);
    private readonly List<string> queueLogLines = new();

    public IReadOnlyList<PlayerObjects> GetInstances() => instances;

    public void Init(BrPlayer[] players, byte ownIndex)
    {
        gc = GameManager.GetInstance().GetGameController();
        instances = new PlayerObjects[players.Length];
        sorted = new PlayerObjects[players.Length];
        this.ownIndex = ownIndex;
        updateQueue.Clear();
        lastAppliedTick = 0;
        smoothing = smoothRemoteStrands;
        motion = recordRemoteMotion ? motion ?? new RemoteMotionStats() : null;
        motion?.Begin(players.Length);
        motionLogged = false;
        var now = time.realtimeSinceStartup;
        var inventory = GameManager.GetInstance().GetInventory();
        var board = gc?.GetMultiplayerScoreboard();
        for (var i = 0; i < players.Length; i++)
        {
            var p = new PlayerObjects { index = i, isGameOver = false, lastUpdate = now + START_GRACE, score = 0 };
            instances[i] = p;
            var color = ColorOf(i);
            if (scoreboardEntry != null && board != null)
            {
                var row = world.Instantiate(scoreboardEntry, board);
                row.localPosition = new Vector3(0f, -SCOREBOARD_ENTRY_HEIGHT * i, 0f);
                p.scoreEntry = row.GetComponent<ScoreboardEntry>();
                p.scoreEntry?.Init(players[i].name, color, players[i].practice);
            }
            if (i == ownIndex)
            {
                continue;
            }
            if (spaghettiController != null)
            {
                p.spaghetti = world.Instantiate(spaghettiController, node).GetComponent<SpaghettiController>();
                p.spaghetti?.Init(players[i].seed, inventory?.GetSkin(players[i].skin), true);
                p.spaghetti?.SetCinematicTint(color);
                if (p.spaghetti != null)
                {
                    p.spaghetti.slidesBetweenUpdates = !smoothing;
                }
            }
            if (touchVisualizer != null)
            {
                p.touch = world.Instantiate(touchVisualizer, node).GetComponent<TouchVisualizer>();
                p.touch?.Init(0, color, true);
            }
        }
    }

    /// <summary>The own state of this frame; the client sets its kind and position.</summary>
    public GameState GetOwnState()
    {
        gc ??= GameManager.GetInstance().GetGameController();
        return gc == null ? default : CaptureState(gc);
    }

    /// <summary>
    /// The state of a round as its player sends it: everything but tick, kind and position. A smashed meatball
    /// among the first three is reported once and then leaves the round's list (its object fades by itself).
    /// </summary>
    public static GameState CaptureState(GameController gc)
    {
        var s = default(GameState);
        if (gc.IsGameOver())
        {
            s.isGameOver = true;
            s.SetScore(gc.GetScore());
            return s;
        }
        var strand = gc.GetSpaghetti();
        if (strand != null && !strand.isDestroyed)
        {
            s.totalScrolled = strand.GetTotalScrolled();
            s.SetLastBrokenSegment(strand.GetLastBrokenSegment());
            var entrance = strand.GetEntrancePos();
            var exit = strand.GetExitPos();
            s.entrancePosX = entrance.X;
            s.entrancePosY = entrance.Y;
            s.exitPosX = exit.X;
            s.exitPosY = exit.Y;
        }
        s.SetScore(gc.GetScore());
        s.isShieldVisible = gc.IsShieldVisible();

        // The first finger as the round sees it, in world units.
        if (gc.GetTouchCount() > 0)
        {
            var w = gc.GetRoundTouch(0).position;
            s.isTouching = true;
            s.touchPosX = w.X;
            s.touchPosY = w.Y;
        }

        var list = gc.GetMeatballs();
        if (list.Count > 0)
        {
            Slot(list[0], out s.meatball1Type, out s.meatball1Id, out s.meatball1PosX, out s.meatball1PosY);
        }
        if (list.Count > 1)
        {
            Slot(list[1], out s.meatball2Type, out s.meatball2Id, out s.meatball2PosX, out s.meatball2PosY);
        }
        if (list.Count > 2)
        {
            Slot(list[2], out s.meatball3Type, out s.meatball3Id, out s.meatball3PosX, out s.meatball3PosY);
        }
        // A smashed one among the first three is reported once, then leaves the list; its object fades by itself.
        for (var i = Math.Min(2, list.Count - 1); i >= 0; i--)
        {
            if (list[i].IsSmashed())
            {
                list.RemoveAt(i);
            }
        }
        return s;
    }

    private static void Slot(Meatball m, out byte type, out byte id, out float x, out float y)
    {
        type = (byte)m.GetMeatballType();
        id = m.GetId();
        var p = m.node.localPosition;
        x = p.X;
        y = p.Y;
    }

    /// <summary>Queues the states received since the last frame by tick and applies the oldest tick group.</summary>
    public void UpdateTick(ReadOnlySpan<GameState> states)
    {
        // The copies were drawn last frame where they stand now: that is what is counted.
        CountMotion();
        var start = 0;
        while (start < states.Length)
        {
            var end = start + 1;
            while (end < states.Length && states[end].tick == states[start].tick)
            {
                end++;
            }
            var group = freeLists.Count > 0 ? freeLists.Pop() : new List<GameState>(instances.Length);
            for (var i = start; i < end; i++)
            {
                group.Add(states[i]);
            }
            InsertTickStateIntoQueue(group);
            start = end;
        }

        world.log.Info(QueueLogLine(updateQueue.Count));

        if (updateQueue.Count > 0)
        {
            var taken = updateQueue[0];
            updateQueue.RemoveAt(0);
            if (updateQueue.Count > MAX_QUEUED_TICKS)
            {
                Recycle(updateQueue[0]);
                updateQueue.RemoveAt(0);
            }
            ApplyGroup(taken);
            // Catch up: whatever waits beyond a small cushion is applied now, oldest first.
            while (updateQueue.Count > MAX_BEHIND_TICKS)
            {
                var next = updateQueue[0];
                updateQueue.RemoveAt(0);
                ApplyGroup(next);
            }
        }

        var now = time.realtimeSinceStartup;
        for (var i = 0; i < instances.Length; i++)
        {
            var p = instances[i];
            if (i == ownIndex || p.isGameOver || now - p.lastUpdate <= PLAYER_TIMEOUT)
            {
                continue;
            }
            DestroyPlayerObjects(p);
            p.isGameOver = true;
            p.outTick = Math.Max(1, lastAppliedTick);
            p.scoreEntry?.GameOver();
        }

        if (smoothing)
        {
            FollowStrands();
        }
        ArrangeScoreboard();
    }

    /// <summary>Every copy still playing moves on by one frame of its player's speed towards its newest state.</summary>
    private void FollowStrands()
    {
        var ticks = time.unscaledDeltaTime * TICK_RATE;
        for (var i = 0; i < instances.Length; i++)
        {
            var p = instances[i];
            if (i == ownIndex || p.isGameOver || !p.hasLatest || p.spaghetti == null)
            {
                continue;
            }
            var s = p.latest;
            var lastBroken = s.isSpinningClockwise ? s.lastBrokenSegment : -s.lastBrokenSegment;
            p.spaghetti.MoveSegments(p.follower.Frame(ticks), s.isShieldVisible, lastBroken, new Vector3(s.entrancePosX, s.entrancePosY, 0f),
                new Vector3(s.exitPosX, s.exitPosY, 0f));
        }
    }

    private void CountMotion()
    {
        if (motion == null)
        {
            return;
        }
        var ticks = time.unscaledDeltaTime * TICK_RATE;
        for (var i = 0; i < instances.Length; i++)
        {
            var p = instances[i];
            if (i == ownIndex)
            {
                continue;
            }
            var f = p.follower;
            // Counted once the player's speed is known: the first half second of scroll only sets it.
            if (p.isGameOver || p.spaghetti == null || f.movingStates < MOTION_AFTER_STATES)
            {
                motion.Forget(i);
                continue;
            }
            var drawn = p.spaghetti.GetShownScrolled();
            motion.Frame(i, drawn, f.speed * previousFrameTicks, f.speed > 0f ? MathF.Max(0f, (f.newest - drawn) / f.speed) : 0f);
        }
        previousFrameTicks = ticks;
    }

    /// <summary>Logs how smoothly the others moved, once, when the match is left or the game quits.</summary>
    public void LogMotion()
    {
        if (motion == null || motionLogged || motion.frames == 0)
        {
            return;
        }
        motionLogged = true;
        world.log.Info(motion.Describe());
    }

    public override void OnDestroyed() => LogMotion();

    public override void OnQuit() => LogMotion();

    /// <summary>
    /// Applies states that need no queue, one per player, in this frame (the ghost of the player's best round
    /// and the own score beside it), and slides the scoreboard rows. No player times out this way.
    /// </summary>
    public void ApplyStates(ReadOnlySpan<GameState> states)
    {
        for (var i = 0; i < states.Length; i++)
        {
            ApplyGameState(states[i]);
            if (states[i].tick > lastAppliedTick)
            {
                lastAppliedTick = states[i].tick;
            }
        }
        ArrangeScoreboard();
    }

    private void ArrangeScoreboard()
    {
        Array.Copy(instances, sorted, instances.Length);
        Array.Sort(sorted, ScoreComparer.instance);
        // Rows slide to their places; the step is capped so a long frame cannot overshoot.
        var k = MathF.Min(1f, time.unscaledDeltaTime * 10f);
        for (var r = 0; r < sorted.Length; r++)
        {
            var row = sorted[r].scoreEntry;
            if (row == null || row.isDestroyed)
            {
                continue;
            }
            var y = row.node.localPosition.Y;
            row.node.localPosition = new Vector3(0f, y + (k * ((-SCOREBOARD_ENTRY_HEIGHT * r) - y)), 0f);
        }
    }

    private void ApplyGroup(List<GameState> group)
    {
        for (var i = 0; i < group.Count; i++)
        {
            ApplyGameState(group[i]);
        }
        if (group.Count > 0 && group[0].tick > lastAppliedTick)
        {
            lastAppliedTick = group[0].tick;
        }
        Recycle(group);
    }

    /// <summary>Places a tick group before the first group of a later tick; equal ticks keep their arrival order.</summary>
    internal void InsertTickStateIntoQueue(List<GameState> tickStates)
    {
        var tick = tickStates[0].tick;
        for (var i = 0; i < updateQueue.Count; i++)
        {
            if (updateQueue[i][0].tick > tick)
            {
                updateQueue.Insert(i, tickStates);
                return;
            }
        }
        updateQueue.Add(tickStates);
    }

    internal void ApplyGameState(in GameState s)
    {
        if (s.playerIndex >= instances.Length)
        {
            return;
        }
        var p = instances[s.playerIndex];
        p.lastUpdate = time.realtimeSinceStartup;
        if (p.isGameOver)
        {
            return;
        }
        if (s.score != p.score)
        {
            p.score = s.score;
            p.scoreEntry?.SetScore(s.score);
        }
        if (s.playerIndex == ownIndex)
        {
            if (s.isGameOver)
            {
                p.isGameOver = true;
                p.outTick = Math.Max(1, s.tick);
                p.scoreEntry?.GameOver();
            }
            return;
        }
        if (s.isGameOver)
        {
            DestroyPlayerObjects(p);
            p.isGameOver = true;
            p.outTick = Math.Max(1, s.tick);
            p.scoreEntry?.GameOver();
            return;
        }

        p.follower.Received(s.tick, s.totalScrolled);
        if (smoothing)
        {
            // The scroll is shown at the follower's pace once the frame's groups are in; the rest of the state with it.
            p.latest = s;
            p.hasLatest = true;
        }
        else
        {
            var lastBroken = s.isSpinningClockwise ? s.lastBrokenSegment : -s.lastBrokenSegment;
            p.spaghetti?.MoveSegments(s.totalScrolled, s.isShieldVisible, lastBroken, new Vector3(s.entrancePosX, s.entrancePosY, 0f),
                new Vector3(s.exitPosX, s.exitPosY, 0f));
        }
        p.touch?.UpdateCinematic(new Vector3(s.touchPosX, s.touchPosY, 0f), s.isTouching);

        entries.Clear();
        if (s.meatball1Type != (byte)MeatballType.none)
        {
            entries.Add(new MeatballEntry((MeatballType)s.meatball1Type, s.meatball1Id, s.meatball1PosX, s.meatball1PosY));
            if (s.meatball2Type != (byte)MeatballType.none)
            {
                entries.Add(new MeatballEntry((MeatballType)s.meatball2Type, s.meatball2Id, s.meatball2PosX, s.meatball2PosY));
                if (s.meatball3Type != (byte)MeatballType.none)
                {
                    entries.Add(new MeatballEntry((MeatballType)s.meatball3Type, s.meatball3Id, s.meatball3PosX, s.meatball3PosY));
                }
            }
        }

        for (var i = 0; i < p.meatballs.Count; i++)
        {
            var copy = p.meatballs[i];
            var found = -1;
            for (var j = 0; j < entries.Count; j++)
            {
                if (entries[j].id == copy.GetId())
                {
                    found = j;
                    break;
                }
            }
            if (found >= 0)
            {
                if (!copy.isDestroyed)
                {
                    copy.node.localPosition = new Vector3(entries[found].x, entries[found].y, 0f);
                }
                entries.RemoveAt(found);
            }
            else
            {
                if (!copy.isDestroyed)
                {
                    copy.Smash();
                }
                p.meatballs.RemoveAt(i);
                i--;
            }
        }

        if (meatballTemplate == null)
        {
            return;
        }
        for (var j = 0; j < entries.Count; j++)
        {
            var e = entries[j];
            var ball = world.Instantiate(meatballTemplate, node).GetComponent<Meatball>();
            if (ball == null)
            {
                continue;
            }
            ball.Init(e.id, e.type);
            ball.node.localPosition = new Vector3(e.x, e.y, 0f);
            p.meatballs.Add(ball);
        }
    }

    internal void DestroyPlayerObjects(PlayerObjects objects)
    {
        if (objects.spaghetti != null)
        {
            world.Destroy(objects.spaghetti.node);
            objects.spaghetti = null;
        }
        if (objects.touch != null)
        {
            world.Destroy(objects.touch.node);
            objects.touch = null;
        }
        for (var i = 0; i < objects.meatballs.Count; i++)
        {
            world.Destroy(objects.meatballs[i].node);
        }
        objects.meatballs.Clear();
    }

    /// <summary>Players other than the own one that are out.</summary>
    public int GetOtherGameOverAmount()
    {
        var n = 0;
        for (var i = 0; i < instances.Length; i++)
        {
            if (i != ownIndex && instances[i].isGameOver)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// The own rank by the order of losses as the server relayed them: one plus the other players that were out
    /// after the own loss or still play. Until the own game-over state has come back from the server, its tick is
    /// unknown and every other player not yet seen out counts as ahead; the rank can then only get better as
    /// later ticks show who was out first. Players out in the same tick share the better rank.
    /// </summary>
    public int GetRank()
    {
        if (instances.Length == 0)
        {
            return 1;
        }
        var own = ownIndex < instances.Length ? instances[ownIndex] : null;
        var ownOut = own != null && own.isGameOver ? own.outTick : uint.MaxValue;
        var ahead = 0;
        for (var i = 0; i < instances.Length; i++)
        {
            if (i != ownIndex && (!instances[i].isGameOver || instances[i].outTick > ownOut))
            {
                ahead++;
            }
        }
        return ahead + 1;
    }

    private Color ColorOf(int i) => playerColors.Length == 0 ? Color.White : playerColors[i % playerColors.Length];

    private void Recycle(List<GameState> list)
    {
        list.Clear();
        freeLists.Push(list);
    }

    // The line is logged every frame: the texts for the usual lengths are made once.
    private string QueueLogLine(int count)
    {
        while (queueLogLines.Count <= Math.Min(count, 64))
        {
            queueLogLines.Add(string.Format(CultureInfo.InvariantCulture, "{0} ticks in queue", queueLogLines.Count));
        }
        return count < queueLogLines.Count ? queueLogLines[count] : string.Format(CultureInfo.InvariantCulture, "{0} ticks in queue", count);
    }
}
