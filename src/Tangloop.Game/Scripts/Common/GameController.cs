using System.Collections;
using System.Globalization;
using System.Numerics;
using Tangloop.Engine.Input;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Scripts.Common;

/// <summary>
/// Runs the local player's round: starts and continues it, spawns meatballs, keeps score and round time,
/// holds the multiplier, shield and slow motion, drives the global time scale and ends the round when the
/// strand's rules say so. Every object of the round lives under its nodes, so one call removes them all.
/// </summary>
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

    /// <summary>Random source of the round (seeds, meatball places and kinds); tests replace it to replay a round.</summary>
    public Random random = new();

    // The continue's wait; a new round started meanwhile cancels it.
    private Coroutine? continueRoutine;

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
    public void NewGame() => NewGame(Range(-10000f, 10000f), false);

    public void NewGame(float seed, bool isMultiplayer)
    {
        this.isMultiplayer = isMultiplayer;
        ResetCommon();
        continueStartTime = float.MinValue;
        continuesUsed = 0;
        hasExtraLife = true;
        nextMeatballTime = secondsUntilFirstMeatball + Range(0f, maxSecondsMeatballDelay);
        SetScoreLabel("0");
        roundTime = isMultiplayer ? -4f : 0f;
        score = 0;
        if (isMultiplayer)
        {
            showTutorial = false;
            if (countdown != null && overlayTransform != null)
            {
                world.Instantiate(countdown, overlayTransform);
            }
        }
        else
        {
            showTutorial = (gm?.GetAccount()?.GetHighscore() ?? 0) <= 0;
        }
        CreateSpaghetti(seed);
    }

    /// <summary>Ends the round unless the shield or the tutorial forgives it; returns whether it ended.</summary>
    public bool GameOver(bool ignoresShield)
    {
        if (!ignoresShield && (showTutorial || shieldEnd - time.time > 0f))
        {
            return false;
        }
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
        isGameOver = true;
        time.timeScale = 1f;
    }

    /// <summary>Continues a lost game on a fresh strand, keeping score and round time.</summary>
    public void ContinueGame()
    {
        ResetCommon();
        continuesUsed++;
        nextMeatballTime = roundTime + secondsBetweenMeatballs;
        continueRoutine = StartCoroutine(ContinueRoutine());
    }

    public void ContinueGameWithExtraLife()
    {
        hasExtraLife = false;
        ContinueGame();
    }

    private IEnumerator ContinueRoutine()
    {
        if (countdown != null && overlayTransform != null)
        {
            world.Instantiate(countdown, overlayTransform);
        }
        yield return new WaitForSecondsRealtime(4f);
        if (isGameOver)
        {
            yield break;
        }
        time.timeScale = 0.3f;
        CreateSpaghetti(Range(-10000f, 10000f));
        continueStartTime = time.realtimeSinceStartup;
    }

    public void ResetCommon()
    {
        gm?.GetAudioManager()?.PlayRoundMusic();
        StopCoroutine(continueRoutine);
        continueRoutine = null;
        DestroyOwnGameElements();
        touchData.Clear();
        fingersTracked = 0;
        isSlowMotionStarting = false;
        multiplicatorEnd = 0f;
        shieldEnd = 0f;
        slowMotionEnd = 0f;
        isGameOver = false;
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
        if (isGameOver)
        {
            return;
        }
        var touches = world.input.touchCount;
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
        var u = time.realtimeSinceStartup;
        var s = time.timeScale;
        var now = time.time;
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

    public void IncreaseScore()
    {
        score += time.time < multiplicatorEnd ? 2 : 1;
        SetScoreLabel(score.ToString(CultureInfo.InvariantCulture));
        if (showTutorial)
        {
            showTutorial = false;
            overlayTutorial?.SetActive(false);
        }
    }

    public void AddMultiplicator() => multiplicatorEnd = MathF.Max(multiplicatorEnd, time.time) + powerupDuration;

    public void AddShield() => shieldEnd = MathF.Max(shieldEnd, time.time) + powerupDuration;

    public void AddSlowMotion()
    {
        var u = time.realtimeSinceStartup;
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
    public bool IsShieldActive() => showTutorial || shieldEnd - time.time > 0f;

    /// <summary>Whether the shield is drawn this frame: it blinks during its last 1.4 seconds.</summary>
    public bool IsShieldVisible()
    {
        var r = shieldEnd - time.time;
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

    public TouchData GetTouchData(Touch touch)
    {
        if (!touchData.TryGetValue(touch.fingerId, out var data))
        {
            data = new TouchData();
            touchData[touch.fingerId] = data;
        }
        return data;
    }

    public void RemoveTouchData(Touch touch) => touchData.Remove(touch.fingerId);

    public override void OnFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            touchData.Clear();
        }
    }

    /// <summary>A uniform float in [0, 1) from the round's random source.</summary>
    internal float NextRandom01() => random.NextSingle();

    private float Range(float min, float max) => min + (random.NextSingle() * (max - min));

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
