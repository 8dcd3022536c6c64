using System.Globalization;
using System.Text.Json;
using Tangloop.Engine.Scene;

namespace Tangloop.Game.Scripts.Controller.Review;

/// <summary>
/// The desktop's review service: a small star-rating dialog of its own whose result is kept in a file in the
/// data directory. Like a store's service it shows the dialog at most once per handle and not at all once
/// the player has rated; operations complete on a later frame. It registers itself as the world's
/// <see cref="IReviewService"/>.
/// </summary>
public sealed class DesktopReviewService : Component, IReviewService
{
    public Template? dialog;
    public Node? dialogParent;
    public string fileName = "rating.json";
    public TimeProvider clock = TimeProvider.System;

    private readonly HashSet<long> issued = new();
    private readonly List<Action> due = new();
    private readonly List<Action> running = new();
    private long nextToken = 1;
    private ReviewOperation? launching;
    private RatingDialog? open;

    public bool isShowing => open != null && !open.isDestroyed;

    public string ratingPath => Path.Combine(world.platform.persistentDataPath, fileName);

    public override void OnCreated() => world.SetService<IReviewService>(this);

    public override void OnDestroyed()
    {
        if (world.GetService<IReviewService>() == this)
        {
            world.services.Remove(typeof(IReviewService));
        }
    }

    public ReviewOperation RequestReviewFlow()
    {
        var op = new ReviewOperation();
        var token = nextToken++;
        issued.Add(token);
        due.Add(() => op.Complete(new ReviewInfo(token)));
        return op;
    }

    public ReviewOperation LaunchReviewFlow(ReviewInfo? info)
    {
        var op = new ReviewOperation();
        if (info == null || !issued.Remove(info.token))
        {
            due.Add(() => op.Fail(ReviewErrorCode.InvalidRequest));
            return op;
        }
        if (GetStoredRating() != null || isShowing || dialog == null || dialogParent == null || dialogParent.isDestroyed)
        {
            // The service decides not to ask: already rated, already asking, or nowhere to ask.
            due.Add(() => op.Complete(null));
            return op;
        }
        open = world.Instantiate(dialog, dialogParent).GetComponentInChildren<RatingDialog>();
        if (open == null)
        {
            due.Add(() => op.Fail(ReviewErrorCode.InternalError));
            return op;
        }
        open.service = this;
        launching = op;
        return op;
    }

    /// <summary>The stars the player gave, or null when not rated yet (or the file is unreadable).</summary>
    public int? GetStoredRating()
    {
        if (!File.Exists(ratingPath))
        {
            return null;
        }
        try
        {
            var stored = JsonSerializer.Deserialize<StoredRating>(File.ReadAllText(ratingPath));
            return stored is { stars: >= 1 and <= 5 } ? stored.stars : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            world.log.Error($"Could not read the rating from '{ratingPath}' because {e.Message}");
            return null;
        }
    }

    /// <summary>The dialog's answer: 1 to 5 stars, or 0 when the player chose not to rate now.</summary>
    public void OnDialogClosed(RatingDialog closed, int stars)
    {
        if (closed != open)
        {
            return;
        }
        open = null;
        world.Destroy(closed.node);
        var op = launching;
        launching = null;
        var outcome = stars is >= 1 and <= 5 ? Store(stars) : ReviewErrorCode.NoError;
        if (op != null)
        {
            due.Add(() =>
            {
                if (outcome == ReviewErrorCode.NoError)
                {
                    op.Complete(null);
                }
                else
                {
                    op.Fail(outcome);
                }
            });
        }
    }

    public override void Update()
    {
        if (launching != null && !isShowing)
        {
            // The dialog went without an answer (its canvas was cleared): the flow ends as dismissed.
            var op = launching;
            launching = null;
            open = null;
            op.Complete(null);
        }
        if (due.Count == 0)
        {
            return;
        }
        running.AddRange(due);
        due.Clear();
        foreach (var a in running)
        {
            a();
        }
        running.Clear();
    }

    private ReviewErrorCode Store(int stars)
    {
        try
        {
            var json = JsonSerializer.Serialize(new StoredRating
            {
                stars = stars,
                ratedAtUtc = clock.GetUtcNow().UtcDateTime.ToString("o", CultureInfo.InvariantCulture),
            });
            File.WriteAllText(ratingPath, json);
            world.log.Info($"Rated the game with {stars} of 5 stars");
            return ReviewErrorCode.NoError;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.log.Error($"Could not store the rating in '{ratingPath}' because {e.Message}");
            return ReviewErrorCode.InternalError;
        }
    }

    private sealed class StoredRating
    {
        public int stars { get; set; }
        public string ratedAtUtc { get; set; } = "";
    }
}
