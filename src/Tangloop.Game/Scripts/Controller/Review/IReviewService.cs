namespace Tangloop.Game.Scripts.Controller.Review;

/// <summary>The platform's in-app review service: get a handle for a review flow, then launch the flow with it.</summary>
public interface IReviewService
{
    ReviewOperation RequestReviewFlow();

    /// <summary>Shows the service's rating dialog, or decides not to; a missing or used handle is an invalid request.</summary>
    ReviewOperation LaunchReviewFlow(ReviewInfo? info);
}
