using System.Collections;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>
/// Stops a single-player round while the window is not in front, as a phone stops a game in the background:
/// on losing focus game time is held (the same hold as under an ad card, so no time scale the round sets can
/// move it), the music ducks and a pause overlay shows. A click on it starts the round's own countdown, as
/// after a continue, and the round runs again when it ends. Losing focus again meanwhile pauses again.
/// Online rounds never pause, because the others keep playing; when the window comes back in front during
/// one, a short note says so. The back key is left alone: it does what it does in a round anyway.
/// </summary>
public sealed class RoundPause : Component
{
    /// <summary>The pause overlay (its root's button resumes) and the online note, and the canvas node they open under.</summary>
    public Template? overlay;
    public Template? onlineNote;
    public Node? overlayParent;

    /// <summary>Real seconds the online note stays.</summary>
    public float noteSeconds = 3f;

    private readonly List<Node> stoppedCountdowns = new();
    private Node? shownOverlay;
    private Node? shownNote;
    private Node? countdown;
    private Coroutine? resuming;
    private Coroutine? noteTimer;
    private bool awayFromOnlineRound;

    /// <summary>Whether game time is held by this pause (from the focus loss until the countdown after the click has run out).</summary>
    public bool isPaused { get; private set; }

    /// <summary>Whether the countdown after the resume click is running.</summary>
    public bool isResuming => resuming != null;

    public override void OnFocus(bool hasFocus)
    {
        var gc = Round();
        var running = gc != null && !gc.IsGameOver();
        if (!hasFocus)
        {
            if (!running)
            {
                return;
            }
            if (gc!.IsMultiplayer())
            {
                awayFromOnlineRound = true;
                return;
            }
            Pause();
            return;
        }
        if (awayFromOnlineRound)
        {
            awayFromOnlineRound = false;
            if (running && gc!.IsMultiplayer())
            {
                ShowOnlineNote();
            }
        }
    }

    /// <summary>The overlay's click: the countdown starts, and the round runs again when it ends.</summary>
    public void OnClickResume()
    {
        if (!isPaused || resuming != null)
        {
            return;
        }
        Audio()?.ClickButton();
        DestroyShown(ref shownOverlay);
        var gc = Round();
        if (gc?.countdown != null && gc.overlayTransform != null)
        {
            countdown = world.Instantiate(gc.countdown, gc.overlayTransform);
        }
        resuming = StartCoroutine(Resume());
    }

    public override void Update()
    {
        // A round that ended some other way while paused (the scene tearing down its round) leaves no hold behind.
        if (isPaused && (Round() is not { } gc || gc.IsGameOver()))
        {
            EndPause();
        }
    }

    public override void OnDestroyed()
    {
        time.Release(this);
        Audio()?.SetMusicDucked(false);
    }

    private void Pause()
    {
        if (resuming != null)
        {
            StopCoroutine(resuming);
            resuming = null;
            DestroyShown(ref countdown);
        }
        if (!isPaused)
        {
            isPaused = true;
            time.Hold(this);
            Audio()?.SetMusicDucked(true);
            StopCountdowns();
            world.log.Info("Round paused because the window lost focus");
        }
        if ((shownOverlay == null || shownOverlay.isDestroyed) && overlay != null && overlayParent != null && !overlayParent.isDestroyed)
        {
            shownOverlay = world.Instantiate(overlay, overlayParent);
            shownOverlay.GetComponent<Button>()?.onClick.AddListener(OnClickResume);
        }
    }

    private IEnumerator Resume()
    {
        // Real time: game time is still held, so the round does not move while the digits count down.
        yield return new WaitForSecondsRealtime(CountdownDisplay.DURATION);
        resuming = null;
        countdown = null;
        EndPause();
        world.log.Info("Round resumed");
    }

    private void EndPause()
    {
        if (resuming != null)
        {
            StopCoroutine(resuming);
            resuming = null;
        }
        DestroyShown(ref countdown);
        DestroyShown(ref shownOverlay);
        isPaused = false;
        time.Release(this);
        Audio()?.SetMusicDucked(false);
        foreach (var n in stoppedCountdowns)
        {
            if (!n.isDestroyed)
            {
                n.SetActive(true);
            }
        }
        stoppedCountdowns.Clear();
    }

    /// <summary>
    /// A continue's countdown showing when the round pauses waits with the round's clock: switched off while
    /// paused (the pause's own countdown shows instead), on again when the round runs.
    /// </summary>
    private void StopCountdowns()
    {
        var overlayTransform = Round()?.overlayTransform;
        if (overlayTransform == null)
        {
            return;
        }
        for (var i = 0; i < overlayTransform.childCount; i++)
        {
            var child = overlayTransform.GetChild(i);
            if (child.activeSelf && child.GetComponent<CountdownDisplay>() != null)
            {
                child.SetActive(false);
                stoppedCountdowns.Add(child);
            }
        }
    }

    private void ShowOnlineNote()
    {
        if (onlineNote == null || overlayParent == null || overlayParent.isDestroyed)
        {
            return;
        }
        DestroyShown(ref shownNote);
        if (noteTimer != null)
        {
            StopCoroutine(noteTimer);
        }
        shownNote = world.Instantiate(onlineNote, overlayParent);
        noteTimer = StartCoroutine(HideNoteLater());
    }

    private IEnumerator HideNoteLater()
    {
        yield return new WaitForSecondsRealtime(noteSeconds);
        noteTimer = null;
        DestroyShown(ref shownNote);
    }

    private void DestroyShown(ref Node? shown)
    {
        if (shown != null && !shown.isDestroyed)
        {
            world.Destroy(shown);
        }
        shown = null;
    }

    private static GameController? Round() => GameManager.GetInstance().GetGameController();

    private static AudioManager? Audio() => GameManager.GetInstance().GetAudioManager();
}
