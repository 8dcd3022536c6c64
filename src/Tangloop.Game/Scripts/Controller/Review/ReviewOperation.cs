using Tangloop.Engine.Scene;

namespace Tangloop.Game.Scripts.Controller.Review;

/// <summary>A review-service call that completes on a later frame; a coroutine can wait for it.</summary>
public sealed class ReviewOperation : IYieldInstruction
{
    public bool isDone { get; private set; }
    public ReviewErrorCode error { get; private set; }

    /// <summary>The handle a request for a review flow produced; null for a launch or after an error.</summary>
    public ReviewInfo? result { get; private set; }

    public bool KeepWaiting => !isDone;

    public void Complete(ReviewInfo? handle)
    {
        result = handle;
        error = ReviewErrorCode.NoError;
        isDone = true;
    }

    public void Fail(ReviewErrorCode code)
    {
        result = null;
        error = code;
        isDone = true;
    }
}
