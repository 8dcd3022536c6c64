/*
 * Tests the review prompt against a service completed by hand and against the desktop service,
 * which asks for stars in its own dialog. Opening the prompt requests a review handle, and its
 * Review button launches with whatever handle has arrived by then, possibly none. The service in
 * use therefore has to be registered before the prompt is opened. Results are read from the
 * recorded calls, the log and the nodes left after stepping a frame.
 */
using Tangloop.Engine.Scene;
using Tangloop.Game.Scene.Pages;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Scripts.Controller.Review;

namespace Tangloop.Game.Tests.Screens;

public sealed class InAppRatingTests
{
    /// <summary>A review service whose operations the test completes by hand.</summary>
    private sealed class ManualReviews : IReviewService
    {
        public readonly List<ReviewOperation> requests = new();
        /// <summary>
        /// Null handles are recorded too, so a launch made without a handle differs from no launch
        /// at all.
        /// </summary>
        public readonly List<ReviewInfo?> launches = new();
        public ReviewErrorCode launchError = ReviewErrorCode.NoError;

        public ReviewOperation RequestReviewFlow()
        {
            // Returned unfinished; the test completes or fails it later through the list, or
            // leaves it pending.
            var op = new ReviewOperation();
            requests.Add(op);
            return op;
        }

        /// <summary>
        /// Unlike a request, a launch is finished when it returns. A missing handle is refused as
        /// an invalid request whatever error is set; otherwise the set error applies, and without
        /// one the launch succeeds.
        /// </summary>
        public ReviewOperation LaunchReviewFlow(ReviewInfo? info)
        {
            launches.Add(info);
            var op = new ReviewOperation();
            if (info == null || launchError != ReviewErrorCode.NoError)
            {
                op.Fail(info == null ? ReviewErrorCode.InvalidRequest : launchError);
            }
            else
            {
                op.Complete(null);
            }
            return op;
        }
    }

    private static InAppRating OpenPrompt(ScreenRig rig)
    {
        var prompt = rig.world.Instantiate(ReviewPrompt.Create(), rig.canvas.node).GetComponent<InAppRating>()!;
        // The prompt sends its request during this frame, so callers may use the first request
        // right after the helper returns.
        rig.h.Step();
        return prompt;
    }

    [Fact]
    public void Reviewing_before_the_handle_arrived_launches_without_one_and_the_refusal_is_only_logged()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        var reviews = new ManualReviews();
        rig.world.SetService<IReviewService>(reviews);
        var prompt = OpenPrompt(rig);
        // The request is still pending at this click, so the prompt has no handle to pass on.
        rig.Click(ScreenRig.ButtonAt(prompt.window!, "Panel/Review"));
        rig.h.Step();

        Assert.Equal(new ReviewInfo?[] { null }, reviews.launches);
        Assert.True(rig.h.log.Contains("Could not show android in app review because of error 'InvalidRequest'"));
        // Only the inner window closes; the node that carries the component stays.
        Assert.True(prompt.window!.isDestroyed);
        Assert.False(prompt.node.isDestroyed);
    }

    [Fact]
    public void Closing_sends_nothing_beyond_the_first_request()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        var reviews = new ManualReviews();
        rig.world.SetService<IReviewService>(reviews);
        var prompt = OpenPrompt(rig);
        // The handle has arrived, so a launch would be possible, and its absence is due to Close
        // alone.
        reviews.requests[0].Complete(new ReviewInfo(7));
        rig.Click(ScreenRig.ButtonAt(prompt.window!, "Panel/Close"));
        Assert.Single(reviews.requests);
        Assert.Empty(reviews.launches);
        Assert.True(prompt.window!.isDestroyed);
    }

    [Fact]
    public void A_failed_load_is_logged_with_the_code_name()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        var reviews = new ManualReviews();
        rig.world.SetService<IReviewService>(reviews);
        var prompt = OpenPrompt(rig);
        reviews.requests[0].Fail(ReviewErrorCode.ServiceUnavailable);
        rig.h.Step();
        Assert.True(rig.h.log.Contains("Could not load android in app review because of error 'ServiceUnavailable'"));
        Assert.Null(prompt.playReviewInfo);
    }

    [Fact]
    public void The_desktop_service_asks_for_stars_once_and_keeps_the_rating_in_a_file()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        var service = (DesktopReviewService)rig.world.GetService<IReviewService>()!;
        var prompt = OpenPrompt(rig);
        // The desktop service answers within the frame stepped by the helper, so no manual
        // completion is needed.
        Assert.NotNull(prompt.playReviewInfo);
        rig.Click(ScreenRig.ButtonAt(prompt.window!, "Panel/Review"));
        var dialog = rig.world.root.GetComponentInChildren<RatingDialog>()!;
        // Nothing can be submitted until a star has been picked.
        Assert.False(dialog.submit!.interactable);
        // Button names count from 1 and the image array from 0, so Star4 fills index 3 and leaves
        // index 4 empty.
        rig.Click(ScreenRig.ButtonAt(dialog.node, "Panel/Star4"));
        Assert.Same(Tangloop.Game.Content.UiArt.IconStar, dialog.starImages[3].sprite);
        Assert.Same(Tangloop.Game.Content.UiArt.IconStarEmpty, dialog.starImages[4].sprite);
        rig.Click(dialog.submit);
        rig.h.Step(2);

        Assert.Equal(4, service.GetStoredRating());
        Assert.True(rig.h.log.Contains("Rated the game with 4 of 5 stars"));
        // The handle is dropped after the launch, so one handle serves one launch.
        Assert.Null(prompt.playReviewInfo);
        Assert.DoesNotContain(rig.h.log.lines, l => l.StartsWith("E ", StringComparison.Ordinal));

        var again = OpenPrompt(rig);
        rig.Click(ScreenRig.ButtonAt(again.window!, "Panel/Review"));
        rig.h.Step();
        // A rating is already stored, so a second review opens no dialog.
        Assert.Null(rig.world.root.GetComponentInChildren<RatingDialog>());
    }

    [Fact]
    public void Not_now_in_the_desktop_dialog_stores_nothing()
    {
        using var rig = new ScreenRig(ScreenRig.Grown());
        rig.Start();
        var service = (DesktopReviewService)rig.world.GetService<IReviewService>()!;
        var prompt = OpenPrompt(rig);
        rig.Click(ScreenRig.ButtonAt(prompt.window!, "Panel/Review"));
        var dialog = rig.world.root.GetComponentInChildren<RatingDialog>()!;
        rig.Click(ScreenRig.ButtonAt(dialog.node, "Panel/Later"));
        rig.h.Step();
        // Null means no rating at all, so declining is not stored as a score of zero.
        Assert.Null(service.GetStoredRating());
        Assert.True(dialog.node.isDestroyed);
    }
}
