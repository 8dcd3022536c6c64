/*
 * Plays the part of an ad network inside the game's own window. LoadRewardedAd starts a timed
 * load, ShowRewardedAd checks the placement and opens an AdCard, and the card reports back through
 * OnCardClosed, which counts a completed view and queues the reward and closed events. Update
 * drives it all: it finishes a load that is due and then runs the actions queued by Post in order.
 * One load is good for one card; unless loading is manual, the next load starts after
 * initialization and after each close.
 */
using Tangloop.Engine.Scene;

namespace Tangloop.Game.Scripts.Common.Ads;

/// <summary>
/// The desktop's ad service: a rewarded "ad" is a full-screen card in the window that promotes the game's
/// own items for a few seconds. Watching to the end earns the placement's reward; closing early earns
/// nothing. Each placement has a reward and a daily limit of completed views (show failure 524 once
/// reached), counted in a file and reset at the daily quest hour. Events reach the listeners on the frame
/// after their cause, as a network SDK's would. It registers itself as the world's <see cref="IAdSdk"/>.
/// </summary>
public sealed class DesktopAdSdk : Component, IAdSdk
{
    public const int ERROR_INIT_NOT_DONE = 508;
    public const int ERROR_NO_ADS_TO_SHOW = 509;
    public const int ERROR_UNKNOWN_PLACEMENT = 510;
    public const int ERROR_DISPLAY_FAILED = 520;
    public const int ERROR_DAILY_CAP = 524;
    public const int ERROR_ALREADY_SHOWING = 1022;
    public const string NETWORK_NAME = "Tangloop House Ads";

    /// <summary>The card template and the node it opens under (a canvas above everything else).</summary>
    public Template? card;
    public Node? cardParent;

    /// <summary>
    /// The last two numbers are the reward amount and the daily cap: the shop placement pays 50
    /// coins for up to 5 completed views per ad day.
    /// </summary>
    public AdPlacementSettings[] placements =
    {
        new(AdManager.PLACEMENT_REWARDED_DAILY_DOUBLE, "Double reward", 1, 3),
        new(AdManager.PLACEMENT_REWARDED_DAILY_QUEST, "Quest progress", 1, 5),
        new(AdManager.PLACEMENT_REWARDED_EXTRA_LIFE, "Extra life", 1, 20),
        new(AdManager.PLACEMENT_REWARDED_SHOP, "Coins", 50, 5),
    };

    public float countdownSeconds = 5f;
    public float loadSeconds = 0.35f;
    public string countsFileName = "ads.json";
    /// <summary>
    /// Used only to decide the ad day; the load delay runs on the engine's real time.
    /// </summary>
    public TimeProvider clock = TimeProvider.System;

    /// <summary>
    /// Two lists, because a listener may post again while delivering is being enumerated, and
    /// adding to a list during its own foreach would throw.
    /// </summary>
    private readonly List<Action> pending = new();
    private readonly List<Action> delivering = new();
    private readonly Dictionary<string, string> metaData = new(StringComparer.Ordinal);
    private AdViewCounts? counts;
    private string adUnit = "";
    private bool initRequested;
    private bool initialized;
    private bool manualLoad;
    private bool pauseGame;
    private bool loading;
    /// <summary>
    /// Real time at which the load is done; it has meaning only while loading is true.
    /// </summary>
    private double readyAt;
    private bool loaded;
    /// <summary>
    /// Set and cleared together with showingPlacement. It can still refer to a destroyed card until
    /// Update notices, which is why isShowing checks both.
    /// </summary>
    private AdCard? showing;
    private AdPlacementSettings? showingPlacement;

    public event Action? initializationCompleted;
    public event Action<AdInfo>? rewardedAdReady;
    public event Action<AdError>? rewardedAdLoadFailed;
    public event Action<AdError, AdInfo>? rewardedAdShowFailed;
    public event Action<AdPlacement, AdInfo>? rewardedAdRewarded;
    public event Action<AdInfo>? rewardedAdClosed;

    public bool isAppPaused { get; private set; }
    public bool isShowing => showing != null && !showing.isDestroyed;
    public IReadOnlyDictionary<string, string> MetaData => metaData;

    public override void OnCreated() => world.SetService<IAdSdk>(this);

    public override void OnDestroyed()
    {
        // Gives up the hold on time, so the game does not stay paused when the service goes away
        // with a card open.
        time.Release(this);
        // Another instance may have registered since; only this one's own entry is removed.
        if (world.GetService<IAdSdk>() == this)
        {
            world.services.Remove(typeof(IAdSdk));
        }
    }

    public void SetManualLoadRewardedVideo(bool isManual) => manualLoad = isManual;

    public void SetMetaData(string key, string value) => metaData[key] = value;

    public void SetPauseGame(bool pause) => pauseGame = pause;

    public void Init(string appKey, string adUnit)
    {
        if (initRequested)
        {
            return;
        }
        if (string.IsNullOrWhiteSpace(appKey))
        {
            world.log.Error("Could not initialize the ad service because the app key is empty");
            return;
        }
        // Set only after the key is accepted, so a call with an empty key can be followed by a
        // proper one. Later calls are ignored.
        initRequested = true;
        this.adUnit = adUnit;
        Post(() =>
        {
            // Becomes true on delivery, not in Init itself, so a load requested before then fails
            // with 508.
            initialized = true;
            initializationCompleted?.Invoke();
            // Read after the listeners have run, so they can still switch to manual loading.
            if (!manualLoad)
            {
                LoadRewardedAd();
            }
        });
    }

    public void LoadRewardedAd()
    {
        if (!initialized)
        {
            Post(() => rewardedAdLoadFailed?.Invoke(new AdError(ERROR_INIT_NOT_DONE, "The ad service is not initialized")));
            return;
        }
        // An ad is already waiting: it is announced again instead of loaded again.
        if (loaded)
        {
            Post(() => rewardedAdReady?.Invoke(Info("")));
            return;
        }
        // The ready event of the load under way answers this call too.
        if (loading)
        {
            return;
        }
        loading = true;
        readyAt = time.realtimeAsDouble + loadSeconds;
    }

    /// <summary>
    /// The order of the checks decides which error is reported: a capped placement with no ad
    /// loaded gives 524, not 509. Each refusal arrives through rewardedAdShowFailed, not as an
    /// exception or a return value.
    /// </summary>
    public void ShowRewardedAd(string placementName)
    {
        var placement = Placement(placementName);
        if (placement == null)
        {
            ShowFailed(ERROR_UNKNOWN_PLACEMENT, $"Placement '{placementName}' is not configured", placementName);
            return;
        }
        if (IsRewardedPlacementCapped(placementName))
        {
            ShowFailed(ERROR_DAILY_CAP, $"Placement '{placementName}' reached its daily limit", placementName);
            return;
        }
        if (isShowing)
        {
            ShowFailed(ERROR_ALREADY_SHOWING, "An ad is already showing", placementName);
            return;
        }
        if (!loaded)
        {
            ShowFailed(ERROR_NO_ADS_TO_SHOW, "No ad is loaded", placementName);
            return;
        }
        if (card == null || cardParent == null || cardParent.isDestroyed)
        {
            ShowFailed(ERROR_DISPLAY_FAILED, "There is nowhere to show the ad", placementName);
            return;
        }
        // The ad is spent from here on; the refusals above leave it loaded for another try.
        loaded = false;
        var copy = world.Instantiate(card, cardParent).GetComponentInChildren<AdCard>();
        if (copy == null)
        {
            // Without an AdCard there is no component leading to the new copy, so it is taken as
            // the parent's last child.
            world.Destroy(cardParent.GetChild(cardParent.childCount - 1));
            ShowFailed(ERROR_DISPLAY_FAILED, "The ad card template has no card", placementName);
            return;
        }
        showing = copy;
        showingPlacement = placement;
        if (pauseGame)
        {
            // OnCardClosed releases this whatever pauseGame says by then, so changing the setting
            // during an ad cannot leave the game held.
            time.Hold(this);
        }
        copy.Init(this, placement, countdownSeconds, PromoItems());
    }

    public void CancelRewardedAd()
    {
        if (showing != null)
        {
            OnCardClosed(showing, false);
        }
    }

    public bool IsRewardedPlacementCapped(string placementName)
    {
        var p = Placement(placementName);
        // With a cap of 3, two completed views still allow a show and the third closes the
        // placement. A cap of 0 is reached from the start, and an unknown placement counts as not
        // capped.
        return p != null && p.dailyCap >= 0 && Counts().Get(placementName, UtcNow()) >= p.dailyCap;
    }

    /// <summary>Completed views of the placement in the current ad day.</summary>
    public int GetViewCount(string placementName) => Counts().Get(placementName, UtcNow());

    public void OnApplicationPause(bool isPaused) => isAppPaused = isPaused;

    /// <summary>Called by the card when the player closes it, after the countdown ran out or before.</summary>
    public void OnCardClosed(AdCard closed, bool completed)
    {
        // The fields are cleared below, so a second close of the same card stops here and cannot
        // earn twice.
        if (closed != showing || showingPlacement == null)
        {
            return;
        }
        var placement = showingPlacement;
        showing = null;
        showingPlacement = null;
        world.Destroy(closed.node);
        time.Release(this);
        var info = Info(placement.name);
        if (completed)
        {
            // Counted at once rather than with the event, so a cap check made before delivery
            // already includes this view. The reward is queued ahead of the closed event, and
            // listeners hear them in that order.
            Counts().Add(placement.name, UtcNow());
            var reward = new AdPlacement(placement.name, placement.rewardName, placement.rewardAmount);
            Post(() => rewardedAdRewarded?.Invoke(reward, info));
        }
        Post(() =>
        {
            rewardedAdClosed?.Invoke(info);
            if (!manualLoad)
            {
                // If a listener has just started a load itself, this call finds loading set and
                // does nothing.
                LoadRewardedAd();
            }
        });
    }

    public override void Update()
    {
        if (showing != null && showing.isDestroyed)
        {
            // The card went with its canvas: the ad ended early, as if closed.
            OnCardClosed(showing, false);
        }
        if (loading && time.realtimeAsDouble >= readyAt)
        {
            loading = false;
            // Set before the event, so a listener can show the ad straight from it.
            loaded = true;
            rewardedAdReady?.Invoke(Info(""));
        }
        if (pending.Count == 0)
        {
            return;
        }
        // Events raised while delivering wait for the next frame.
        delivering.AddRange(pending);
        pending.Clear();
        foreach (var e in delivering)
        {
            e();
        }
        delivering.Clear();
    }

    /// <summary>The game's own items worth advertising: everything that costs coins, cheapest first.</summary>
    public List<PromoItem> PromoItems()
    {
        var items = new List<PromoItem>();
        var inv = GameManager.GetInstance().GetInventory();
        // An empty list is a valid result: the card then shows its general shop text.
        if (inv == null)
        {
            return items;
        }
        foreach (var type in Enum.GetValues<ItemType>())
        {
            var all = inv.GetItems(type);
            if (all == null)
            {
                continue;
            }
            foreach (var item in all)
            {
                if (item.cost > 0)
                {
                    items.Add(new PromoItem(item.name, inv.GetItemTypeName(type), item.cost, item.showcase));
                }
            }
        }
        // List.Sort is not stable, so items of equal cost may come out in any order.
        items.Sort(static (a, b) => a.cost.CompareTo(b.cost));
        return items;
    }

    private void ShowFailed(int code, string description, string placementName)
    {
        var error = new AdError(code, description);
        var info = Info(placementName);
        Post(() => rewardedAdShowFailed?.Invoke(error, info));
    }

    /// <summary>
    /// Names must match exactly, including case; if two entries share a name, the first one counts.
    /// </summary>
    private AdPlacementSettings? Placement(string name)
    {
        foreach (var p in placements)
        {
            if (p.name == name)
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>
    /// Ready events pass an empty placement name, since a load is not tied to a placement.
    /// </summary>
    private AdInfo Info(string placementName) => new(adUnit, placementName, NETWORK_NAME);

    private void Post(Action e) => pending.Add(e);

    private DateTime UtcNow() => clock.GetUtcNow().UtcDateTime;

    /// <summary>
    /// Created on first use, which reads the file; changing countsFileName after that has no
    /// effect.
    /// </summary>
    private AdViewCounts Counts() => counts ??= new AdViewCounts(Path.Combine(world.platform.persistentDataPath, countsFileName), world.log);
}
