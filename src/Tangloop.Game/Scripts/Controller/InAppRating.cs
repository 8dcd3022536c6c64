/*
 * Requests a review from the platform's review service as soon as the prompt becomes active, so
 * the result can be ready when the player agrees. LoadReview stores that result in a field, and
 * ShowReview later passes it to the launch and clears it. Both run as coroutines on this
 * component, and failures are only logged. Either button closes the prompt.
 */
using System.Collections;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller.Review;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>
/// The invitation to rate the game. It sits on the prompt's root while <see cref="window"/> is the visible
/// part, so the showing task still finishes after a button removed the window.
/// </summary>
public sealed class InAppRating : Component
{
    public Node? window;
    /// <summary>
    /// Null until LoadReview succeeds, and again once a launch has finished, whether or not it
    /// worked.
    /// </summary>
    public ReviewInfo? playReviewInfo;
    public IReviewService? reviewManager;

    public override void OnFirstActive()
    {
        playReviewInfo = null;
        reviewManager = world.GetService<IReviewService>();
        StartCoroutine(LoadReview());
    }

    public void OnReview()
    {
        GameManager.GetInstance().GetAudioManager()?.ClickButton();
        StartCoroutine(ShowReview());
        // Closes at once, without waiting for the review flow to end.
        CloseWindow();
    }

    public void OnClose()
    {
        GameManager.GetInstance().GetAudioManager()?.ClickButton();
        CloseWindow();
    }

    private IEnumerator LoadReview()
    {
        if (reviewManager == null)
        {
            world.log.Error($"Could not load android in app review because of error '{ReviewErrorCode.ServiceUnavailable}'");
            yield break;
        }
        var request = reviewManager.RequestReviewFlow();
        yield return request;
        // The outcome is read only after the yield, when the request has finished.
        if (request.error != ReviewErrorCode.NoError)
        {
            world.log.Error($"Could not load android in app review because of error '{request.error}'");
            yield break;
        }
        playReviewInfo = request.result;
    }

    private IEnumerator ShowReview()
    {
        if (reviewManager == null)
        {
            world.log.Error($"Could not show android in app review because of error '{ReviewErrorCode.ServiceUnavailable}'");
            yield break;
        }
        // The info is still null here if the player was quicker than the request or the request
        // failed.
        var launch = reviewManager.LaunchReviewFlow(playReviewInfo);
        yield return launch;
        playReviewInfo = null;
        if (launch.error != ReviewErrorCode.NoError)
        {
            world.log.Error($"Could not show android in app review because of error '{launch.error}'");
        }
    }

    private void CloseWindow()
    {
        if (window != null && window != node)
        {
            world.Destroy(window);
        }
        else
        {
            // With no separate window, the root itself is the visible part and goes, taking this
            // component along.
            world.Destroy(node);
        }
    }
}
