using System.Globalization;
using System.Numerics;
using Tangloop.Engine.Input;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Scripts.Replay;

namespace Tangloop.Game.Scripts.Common;

/// <summary>
/// Runs the local player's round: starts and continues it, spawns meatballs, keeps score and round time,
/// holds the multiplier, shield and slow motion, drives the global time scale and ends the round when the
/// strand's rules say so. Every object of the round lives under its nodes, so one call removes them all.
/// </summary>
/// <remarks>
/// A round is deterministic: it reads only its own random source, its own clocks (the sums of the frame
/// steps it ran), the touches in world units it takes once per frame and the calls that start and continue
/// it. Nothing else from the engine's clock, the screen, the settings or the network decides its course, so a
/// record of those inputs (<see cref="RoundRecorder"/>) plays it again exactly (<see cref="RoundRunner"/>).
/// </remarks>
public sealed class GameController : Component
{
    public float continueStartTimeScale = 0.3f;
    public float continueTimeUntilFullSpeed = 6f;
    public float powerupDuration = 5f;
    public float maxSecondsMeatballDelay = 5f;
    public float secondsUntilFirstMeatball = 5f;
    public float secondsBetweenMeatballs = 5f;
    public float slowMotionTimeScale = 0.5f;
    public float tutorialDelay = 3f;

    public Node? gameTransform;

    /// <summary>The round's cosmetic effects (scene data; optional): told of cuts, smashes and the loss, never asked anything.</summary>
    public RoundEffects? effects;
    public Node? spectateTransform;
    public Node? overlayMultiplicator;
    public TextRenderer? overlayScore;
    public Node? overlayScoreboard;
    public Node? overlayShield;
    public Node? overlaySlowMotion;
    public Node? overlayTransform;
    public Node? overlayTutorial;
    public Template? countdown;
    public Template? fingerVisualizer;
    public Template? meatball;
    public Template? spaghetti;

    internal float continueStartTime;
    public int continuesUsed;
    internal byte currentMeatballId;
    internal int fingersTracked;
    internal GameManager? gm;
    internal bool hasExtraLife;
    internal bool isGameOver;
    internal bool isMultiplayer;
    internal bool isSlowMotionStarting;
    internal readonly List<Meatball> meatballs = new();
    internal float multiplicatorEnd;
    internal float nextMeatballTime;
    internal float roundTime;
    internal int score;
    internal float shieldEnd;
    internal bool showTutorial;
    internal float slowMotionEnd;
    internal SpaghettiController? spaghettiInstance;
    internal readonly Dictionary<int, TouchData> touchData = new();

    /// <summary>At most this many fingers count in a frame; more are ignored, in the order they went down.</summary>
    public const int MAX_ROUND_TOUCHES = 10;

    /// <summary>Random source of the round (seeds, meatball places and kinds); its state is part of a round record.</summary>
    public RoundRandom random = new();

    /// <summary>Records the rounds this controller runs, when set.</summary>
    public RoundRecorder? recorder;

    /// <summary>Why the last round ended.</summary>
    public RoundLoss lossCause;

    // Whose round this is and its own random number; together they fix the random state (RoundRecord.BoundState).
    internal string roundAccount = "";
    internal ulong roundNonce;

    // The round's own clocks: the sums of the scaled and the real frame steps since the round began. Game time
    // and real time in the rules are these, never the engine's clock since start, whose size (and with it the
    // rounding of every sum) depends on how long the game has been open.
    internal double gameClock;
    internal double realClock;

    // The frame's touches in world units, read once per frame from the screen (or handed in by a replay).
    private readonly RoundTouch[] roundTouches = new RoundTouch[MAX_ROUND_TOUCHES];
    private int roundTouchCount;
    private long touchesFrame = -1;
    private bool replayInput;

    // The frame whose per-frame step last ran: a start or continue after it this frame takes effect from the next.
    private long lastUpdateFrame;

    // The continue's countdown: the new strand comes when the round's real clock reaches continueStrandAt.
    private bool continuePending;
    private double continueStrandAt;

    private static readonly Action IgnoreSuccess = static () => { };
    private static readonly Action<string> IgnoreError = static _ => { };

    public override void OnCreated()
    {
        continueStartTime = 0f;
        continuesUsed = 0;
        currentMeatballId = 0;
        fingersTracked = 0;
        hasExtraLife = false;
        isGameOver = true;
        isMultiplayer = false;
        isSlowMotionStarting = false;
        meatballs.Clear();
        slowMotionEnd = 0f;
        multiplicatorEnd = 0f;
        nextMeatballTime = 0f;
        roundTime = 0f;
        score = 0;
        shieldEnd = 0f;
        showTutorial = false;
        spaghettiInstance = null;
        touchData.Clear();
        gm = GameManager.GetInstance();
        gm.SetGameController(this);
    }

    /// <summary>The round controller a round object belongs to: the nearest one above it, else the registered one.</summary>
    internal static GameController? Of(Node node)
    {
        for (var n = node; n != null; n = n.parent)
        {
            var gc = n.GetComponent<GameController>();
            if (gc != null)
            {
                return gc;
            }
        }
        return GameManager.GetInstance().GetGameController();
    }

    /// <summary>A single-player round with a random seed.</summary>
    public void NewGame()
    {
        BindRandom();
        StartRound(Range(-10000f, 10000f), false, IsTutorialDue(false));
    }

    public void NewGame(float seed, bool isMultiplayer)
    {
        BindRandom();
        StartRound(seed, isMultiplayer, IsTutorialDue(isMultiplayer));
    }

    private bool IsTutorialDue(bool isMultiplayer) => !isMultiplayer && (gm?.GetAccount()?.GetHighscore() ?? 0) <= 0;

    // The round's random state comes from the account and a fresh number, so a record of it cannot pass for
    // another account's round: the same touches would meet another strand and other meatballs.
    private void BindRandom()
    {
        roundAccount = RoundRecord.AccountTag(gm?.GetAccount()?.GetId());
        roundNonce = random.NextUInt64();
        random.state = RoundRecord.BoundState(roundAccount, roundNonce);
    }

    /// <summary>Sets whose round the next <see cref="StartRound"/> is and its random state, as a record says (a replay).</summary>
    internal void SetRoundIdentity(string accountId, ulong nonce, ulong randomState)
    {
        roundAccount = accountId;
        roundNonce = nonce;
        random.state = randomState;
    }

    /// <summary>
    /// Starts a round with the tutorial decided by the caller: <see cref="NewGame(float, bool)"/> asks the
    /// account, a replay takes what the record says.
    /// </summary>
    public void StartRound(float seed, bool isMultiplayer, bool tutorial)
    {
        this.isMultiplayer = isMultiplayer;
        recorder?.OnStart(this, seed, isMultiplayer, tutorial, CalledAfterThisFrameStep());
        gameClock = 0d;
        realClock = 0d;
        lossCause = RoundLoss.none;
        ResetCommon();
        continueStartTime = float.MinValue;
        continuesUsed = 0;
        hasExtraLife = true;
        nextMeatballTime = secondsUntilFirstMeatball + Range(0f, maxSecondsMeatballDelay);
        SetScoreLabel("0");
        roundTime = isMultiplayer ? -4f : 0f;
        score = 0;
        showTutorial = !isMultiplayer && tutorial;
        if (isMultiplayer && countdown != null && overlayTransform != null)
        {
            world.Instantiate(countdown, overlayTransform);
        }
        CreateSpaghetti(seed);
    }

    /// <summary>Ends the round unless the shield or the tutorial forgives it; returns whether it ended.</summary>
    public bool GameOver(bool ignoresShield) => GameOver(ignoresShield, RoundLoss.stopped);

    /// <summary>Ends the round for a reason of the strand's rules unless the shield or the tutorial forgives it.</summary>
    public bool GameOver(bool ignoresShield, RoundLoss cause)
    {
        if (!ignoresShield && (showTutorial || shieldEnd - GetGameTime() > 0f))
        {
            return false;
        }
        lossCause = cause;
        StopGame();
        ClearOwnOverlay();
        var audio = gm?.GetAudioManager();
        audio?.StopMusic();
        audio?.GameOver();
        gm?.GetAccount()?.UpdateHighscore(score, Mathf.RoundToInt(roundTime), IgnoreSuccess, IgnoreError);
        gm?.GetEventManager()?.NotifyChanged(EventType.GameOver);
        if (!isMultiplayer)
        {
            (gm?.GetCanvas() as MainCanvas)?.ShowGameOverPage(score, hasExtraLife);
        }
        return true;
    }

    public void StopGame()
    {
        if (!isGameOver)
        {
            if (lossCause == RoundLoss.none)
            {
                lossCause = RoundLoss.stopped;
            }
            recorder?.OnEnd(this);
        }
        isGameOver = true;
        time.timeScale = 1f;
    }

    /// <summary>Continues a lost game on a fresh strand, keeping score and round time.</summary>
    public void ContinueGame() => Continue(false);

    public void ContinueGameWithExtraLife()
    {
        hasExtraLife = false;
        Continue(true);
    }

    private void Continue(bool free)
    {
        recorder?.OnContinue(free, CalledAfterThisFrameStep());
        ResetCommon();
        lossCause = RoundLoss.none;
        continuesUsed++;
        nextMeatballTime = roundTime + secondsBetweenMeatballs;
        if (countdown != null && overlayTransform != null)
        {
            world.Instantiate(countdown, overlayTransform);
        }
        // The countdown runs on the round's real clock, so a replay brings the new strand in the same frame.
        continuePending = true;
        continueStrandAt = realClock + 4d;
    }

    /// <summary>The end of the continue's countdown: the new strand comes in at a third of full speed and the ramp starts.</summary>
    private void FinishContinue()
    {
        continuePending = false;
        time.timeScale = 0.3f;
        CreateSpaghetti(Range(-10000f, 10000f));
        continueStartTime = GetRealTime();
    }

    public void ResetCommon()
    {
        gm?.GetAudioManager()?.PlayRoundMusic();
        continuePending = false;
        DestroyOwnGameElements();
        touchData.Clear();
        fingersTracked = 0;
        isSlowMotionStarting = false;
        multiplicatorEnd = 0f;
        shieldEnd = 0f;
        slowMotionEnd = 0f;
        isGameOver = false;
        effects?.Clear();
    }

    public void ClearOwnOverlay()
    {
        overlayMultiplicator?.SetActive(false);
        overlayShield?.SetActive(false);
        overlaySlowMotion?.SetActive(false);
        overlayTutorial?.SetActive(false);
        SetScoreLabel("");
    }

    public void DestroyOwnGameElements()
    {
        spaghettiInstance = null;
        meatballs.Clear();
        ClearOwnOverlay();
        DestroyChildren(gameTransform);
    }

    public void DestroyAllGameElements()
    {
        DestroyChildren(spectateTransform);
        DestroyChildren(overlayScoreboard);
        DestroyOwnGameElements();
    }

    public override void Update()
    {
        lastUpdateFrame = time.frameCount;
        if (isGameOver)
        {
            return;
        }
        if (time.isHeld)
        {
            // Game time stands still (an ad, the pause): the round's frame does not happen at all, so its own
            // clocks, and with them slow motion, a continue's countdown and its ramp, wait until it runs again.
            return;
        }
        BeginRoundFrame();
        if (continuePending && realClock >= continueStrandAt)
        {
            FinishContinue();
        }
        var touches = roundTouchCount;
        while (touches > fingersTracked && touches < 3 && fingerVisualizer != null && gameTransform != null)
        {
            var marker = world.Instantiate(fingerVisualizer, gameTransform).GetComponent<TouchVisualizer>();
            marker?.Init(fingersTracked, Color.White, false);
            fingersTracked++;
        }

        if (showTutorial && roundTime >= tutorialDelay)
        {
            overlayTutorial?.SetActive(true);
            return;
        }

        roundTime += time.deltaTime;
        var u = GetRealTime();
        var s = time.timeScale;
        var now = GetGameTime();
        overlayMultiplicator?.SetActive(now < multiplicatorEnd);
        overlayShield?.SetActive(now < shieldEnd);
        overlaySlowMotion?.SetActive(u < slowMotionEnd);

        if (isSlowMotionStarting)
        {
            // Slow motion takes over from a running continue ramp.
            continueStartTime = float.MinValue;
            var gap = MathF.Abs(slowMotionTimeScale - s);
            if (gap < 0.001f)
            {
                isSlowMotionStarting = false;
            }
            else
            {
                time.timeScale = MoveTowards(s, slowMotionTimeScale, MathF.Min(gap, time.unscaledDeltaTime));
            }
        }

        var e = u - continueStartTime;
        if (e <= continueTimeUntilFullSpeed)
        {
            time.timeScale = continueStartTimeScale + (e / continueTimeUntilFullSpeed * (1f - continueStartTimeScale));
        }
        else if (u > slowMotionEnd && MathF.Abs(1f - s) > 0.001f)
        {
            time.timeScale = MoveTowards(s, 1f, MathF.Min(MathF.Abs(1f - s), time.unscaledDeltaTime));
        }

        if (roundTime >= nextMeatballTime && meatball != null && gameTransform != null)
        {
            var r = Range(-1.3f, 1.3f);
            var x = r >= 0f ? r + 0.5f : r - 0.5f;
            var ball = world.Instantiate(meatball, gameTransform, new Vector3(x, 6f, 0f)).GetComponent<Meatball>();
            if (ball != null)
            {
                ball.Init(currentMeatballId);
                meatballs.Add(ball);
            }
            unchecked
            {
                currentMeatballId++;
            }
            nextMeatballTime += secondsBetweenMeatballs + Range(0f, maxSecondsMeatballDelay);
        }
    }

    /// <summary>
    /// The start of the round's frame: its clocks move on by the frame's steps, the touches are taken and the
    /// recorder notes the frame. Runs even while the tutorial holds the round, whose clocks go on.
    /// </summary>
    private void BeginRoundFrame()
    {
        gameClock += time.deltaTime;
        realClock += time.unscaledDeltaTime;
        ReadTouches();
        recorder?.OnFrame(this, roundTouches.AsSpan(0, roundTouchCount));
    }

    // A start or continue called after this frame's step (from a late update or a coroutine) takes effect from
    // the next frame; one called from the frame's input handling (a button) takes effect in this one.
    private bool CalledAfterThisFrameStep() => lastUpdateFrame == time.frameCount;

    private void ReadTouches()
    {
        if (replayInput || touchesFrame == time.frameCount)
        {
            return;
        }
        touchesFrame = time.frameCount;
        var input = world.input;
        var cam = world.mainCamera;
        roundTouchCount = 0;
        if (cam == null)
        {
            return;
        }
        var n = Math.Min(input.touchCount, MAX_ROUND_TOUCHES);
        for (var i = 0; i < n; i++)
        {
            var t = input.GetTouch(i);
            var w = cam.ScreenToWorldPoint(new Vector3(t.position, 0f));
            roundTouches[i] = new RoundTouch(t.fingerId, t.phase, new Vector2(RoundTouch.Snap(w.X), RoundTouch.Snap(w.Y)));
        }
        roundTouchCount = n;
    }

    /// <summary>Hands in the touches of the coming frame instead of the screen's (a replayed round); from now on the screen is never read.</summary>
    internal void SetReplayTouches(ReadOnlySpan<RoundTouch> touches)
    {
        replayInput = true;
        var n = Math.Min(touches.Length, MAX_ROUND_TOUCHES);
        touches[..n].CopyTo(roundTouches);
        roundTouchCount = n;
    }

    /// <summary>How many fingers the round sees this frame.</summary>
    public int GetTouchCount()
    {
        ReadTouches();
        return roundTouchCount;
    }

    /// <summary>Finger number <paramref name="index"/> of this frame, in world units.</summary>
    public RoundTouch GetRoundTouch(int index)
    {
        ReadTouches();
        return roundTouches[index];
    }

    /// <summary>The round's game time: scaled seconds since the round began (what the multiplier and the shield are measured in).</summary>
    public float GetGameTime() => (float)gameClock;

    /// <summary>The round's real time: unscaled seconds since the round began (what slow motion and the continue ramp are measured in).</summary>
    public float GetRealTime() => (float)realClock;

    /// <summary>Points the last <see cref="IncreaseScore"/> gave (2 under the multiplier), for its pop.</summary>
    public int lastPoints { get; private set; }

    public void IncreaseScore()
    {
        lastPoints = GetGameTime() < multiplicatorEnd ? 2 : 1;
        score += lastPoints;
        SetScoreLabel(score.ToString(CultureInfo.InvariantCulture));
        if (showTutorial)
        {
            showTutorial = false;
            overlayTutorial?.SetActive(false);
        }
    }

    public void AddMultiplicator() => multiplicatorEnd = MathF.Max(multiplicatorEnd, GetGameTime()) + powerupDuration;

    public void AddShield() => shieldEnd = MathF.Max(shieldEnd, GetGameTime()) + powerupDuration;

    public void AddSlowMotion()
    {
        var u = GetRealTime();
        if (u < slowMotionEnd)
        {
            slowMotionEnd += powerupDuration;
        }
        else
        {
            isSlowMotionStarting = true;
            slowMotionEnd = u + powerupDuration + 1f;
        }
    }

    /// <summary>Whether losses by touch are forgiven now.</summary>
    public bool IsShieldActive() => showTutorial || shieldEnd - GetGameTime() > 0f;

    /// <summary>Whether the shield is drawn this frame: it blinks during its last 1.4 seconds.</summary>
    public bool IsShieldVisible()
    {
        var r = shieldEnd - GetGameTime();
        if (r <= 0f || showTutorial)
        {
            return false;
        }
        if (r >= 1.4f)
        {
            return true;
        }
        return (int)MathF.Floor(3f * r) % 2 == 0;
    }

    public bool IsGameOver() => isGameOver;

    public int GetScore() => score;

    /// <summary>The round time, or −1 while the tutorial holds the round.</summary>
    public float GetRoundTime() => showTutorial && roundTime >= tutorialDelay ? -1f : roundTime;

    public int GetContinuesUsed() => continuesUsed;

    public bool HasExtraLife() => hasExtraLife;

    public bool IsMultiplayer() => isMultiplayer;

    public SpaghettiController? GetSpaghetti() => spaghettiInstance;

    public List<Meatball> GetMeatballs() => meatballs;

    public Node? GetSpectateTransform() => spectateTransform;

    public Node? GetMultiplayerScoreboard() => overlayScoreboard;

    public TouchData GetTouchData(Touch touch) => GetTouchData(touch.fingerId);

    public TouchData GetTouchData(int fingerId)
    {
        if (!touchData.TryGetValue(fingerId, out var data))
        {
            data = new TouchData();
            touchData[fingerId] = data;
        }
        return data;
    }

    public void RemoveTouchData(Touch touch) => touchData.Remove(touch.fingerId);

    public void RemoveTouchData(int fingerId) => touchData.Remove(fingerId);

    public override void OnFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            // Fingers are forgotten mid-round, which changes its course: the record keeps the moment.
            if (!isGameOver)
            {
                recorder?.OnFocusRegained();
            }
            touchData.Clear();
        }
    }

    /// <summary>A uniform float in [0, 1) from the round's random source.</summary>
    internal float NextRandom01() => random.NextSingle();

    private float Range(float min, float max) => random.Range(min, max);

    private void CreateSpaghetti(float seed)
    {
        if (spaghetti == null || gameTransform == null)
        {
            return;
        }
        spaghettiInstance = world.Instantiate(spaghetti, gameTransform).GetComponent<SpaghettiController>();
        spaghettiInstance?.Init(seed, gm?.GetInventory()?.GetEquippedSkin(), false);
    }

    private void SetScoreLabel(string text)
    {
        if (overlayScore != null)
        {
            overlayScore.text = text;
        }
    }

    private void DestroyChildren(Node? parent)
    {
        if (parent == null)
        {
            return;
        }
        for (var i = parent.childCount - 1; i >= 0; i--)
        {
            world.Destroy(parent.GetChild(i));
        }
    }

    private static float MoveTowards(float from, float to, float maxDelta) =>
        MathF.Abs(to - from) <= maxDelta ? to : from + (MathF.Sign(to - from) * maxDelta);
}
