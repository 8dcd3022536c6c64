using System.Collections;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scripts.Common.Ads;

namespace Tangloop.Game.Scripts.Common;

/// <summary>
/// Rewarded ads on the player's request: one pending request at a time (a newer one replaces it), ads
/// loaded on demand, and a fixed set of placements. The ad service is the world's <see cref="IAdSdk"/>
/// service; a world without one, or an empty app key, is a platform without ads.
/// <para>
/// A request belongs to the object that asked for it and ends with it: once the asker is destroyed (the
/// game-over window closed by a continue for coins, a page switched away) its request is dropped without an
/// answer, an ad still loading for it stays loaded for the next request instead of popping up over whatever
/// shows by then, and an ad on screen for it is taken down unpaid and uncounted.
/// </para>
/// </summary>
public sealed class AdManager : Component
{
    public const string PLACEMENT_REWARDED_DAILY_DOUBLE = "DailyDouble";
    public const string PLACEMENT_REWARDED_DAILY_QUEST = "DailyQuest";
    public const string PLACEMENT_REWARDED_EXTRA_LIFE = "ExtraLife";
    public const string PLACEMENT_REWARDED_SHOP = "Shop";
    public const int ERROR_CODE_DAILY_ADS_USED_UP = 524;
    public const string REWARDED_VIDEO_AD_UNIT = "REWARDED_VIDEO";
    public const string ONLINE_SERVICES_ENVIRONMENT = "production";

    /// <summary>The game's key at the ad network; null takes the setting.</summary>
    public string? appKey;

    /// <summary>The ad service; null takes the world's service when first needed.</summary>
    public IAdSdk? sdk;

    public string currentRewardedPlacement = "";
    public IRewardedAdListener? rewardedListener;
    public bool isInitialized;
    public bool isRewardedLoaded;
    public GameManager? gm;

    // The ad on screen was shown for the pending request (cleared when it reports back).
    private bool showingForRequest;
    private bool initSubscribed;
    private bool adEventsSubscribed;
    private bool onlineServicesStarted;

    public override void OnCreated()
    {
        currentRewardedPlacement = "";
        rewardedListener = null;
        isInitialized = false;
        isRewardedLoaded = false;
        gm = GameManager.GetInstance();
        gm.SetAdManager(this);
        StartOnlineServices();
    }

    public override void OnFirstActive() => StartOnlineServices();

    public override void OnPause(bool isPaused) => Sdk()?.OnApplicationPause(isPaused);

    /// <summary>Starts the ad service once the player's age is known; under 13 the ads are child-directed.</summary>
    public void Init(int age)
    {
        var child = age < 13;
        world.log.Info("Initializing advertisements" + (child ? " " : " not ") + "directed to children");
        var s = Sdk();
        if (s != null && HasAppKey())
        {
            s.SetManualLoadRewardedVideo(true);
            var flag = child ? "true" : "false";
            s.SetMetaData("is_child_directed", flag);
            s.SetMetaData("is_deviceid_optout", flag);
            s.SetPauseGame(true);
            if (!initSubscribed)
            {
                initSubscribed = true;
                s.initializationCompleted += OnInitializationCompleted;
            }
        }
        InitializeAdNetwork();
    }

    /// <summary>Asks for an ad; the listener hears the outcome later, once, unless a newer request replaces it.</summary>
    public void ShowRewardedAd(string placementName, IRewardedAdListener listener)
    {
        currentRewardedPlacement = placementName;
        rewardedListener = listener;
        if (!isInitialized)
        {
            InitializeAdNetwork();
            return;
        }
        if (isRewardedLoaded)
        {
            isRewardedLoaded = false;
            ShowForRequest();
            return;
        }
        Sdk()?.LoadRewardedAd();
    }

    public override void Update()
    {
        if (rewardedListener != null && IsGone(rewardedListener))
        {
            EndAbandonedRequest();
        }
    }

    public bool IsShopRewardCapped() => IsRewardedPlacementCapped(PLACEMENT_REWARDED_SHOP);

    /// <summary>Whether a placement's daily limit is reached; false until the service is initialised.</summary>
    public bool IsRewardedPlacementCapped(string placementName) => isInitialized && (Sdk()?.IsRewardedPlacementCapped(placementName) ?? false);

    public void OnInitializationCompleted()
    {
        world.log.Info("Initializing ads done");
        isInitialized = true;
        var s = Sdk();
        if (s == null)
        {
            return;
        }
        if (!adEventsSubscribed)
        {
            adEventsSubscribed = true;
            s.rewardedAdReady += OnRewardedAdReady;
            s.rewardedAdLoadFailed += OnRewardedAdLoadFailed;
            s.rewardedAdShowFailed += OnRewardedAdShowFailed;
            s.rewardedAdRewarded += OnRewardPlayer;
            s.rewardedAdClosed += OnRewardedAdClosed;
        }
        s.LoadRewardedAd();
    }

    public void OnRewardedAdReady(AdInfo adInfo)
    {
        world.log.Info("Rewarded ad loaded successfully");
        if (rewardedListener != null && IsGone(rewardedListener))
        {
            EndAbandonedRequest();
        }
        if (rewardedListener != null)
        {
            isRewardedLoaded = false;
            ShowForRequest();
        }
        else
        {
            isRewardedLoaded = true;
        }
    }

    public void OnRewardedAdLoadFailed(AdError error)
    {
        world.log.Error($"Could not load rewarded ad because: {error.description} (code {error.code})");
        if (rewardedListener != null)
        {
            Canvas()?.ShowAlert("No internet");
            Fail();
        }
    }

    public void OnRewardedAdShowFailed(AdError error, AdInfo adInfo)
    {
        showingForRequest = false;
        if (error.code == ERROR_CODE_DAILY_ADS_USED_UP)
        {
            // The loaded ad was not used up by the refusal.
            isRewardedLoaded = true;
            Canvas()?.ShowAlert("Limit for today reached");
        }
        else
        {
            world.log.Error($"Could not show rewarded ad because: {error.description} (code {error.code})");
            Canvas()?.ShowAlert("No internet");
        }
        if (rewardedListener != null)
        {
            Fail();
        }
    }

    public void OnRewardPlayer(AdPlacement placement, AdInfo adInfo)
    {
        showingForRequest = false;
        var listener = rewardedListener;
        if (listener == null)
        {
            return;
        }
        // Cleared before the call, so an asker that asks again from its handler keeps its new request.
        rewardedListener = null;
        listener.OnRewardedAdSuccess(currentRewardedPlacement, placement.rewardAmount);
    }

    /// <summary>
    /// The ad went away. A request still waiting here was closed before its reward: it ends as failed, so
    /// the asker shows its choice again, instead of the next ready ad popping up the moment the player
    /// dismissed this one.
    /// </summary>
    public void OnRewardedAdClosed(AdInfo adInfo)
    {
        world.log.Info("Loading next rewarded ad...");
        showingForRequest = false;
        var listener = rewardedListener;
        rewardedListener = null;
        listener?.OnRewardedAdFail(currentRewardedPlacement);
        Sdk()?.LoadRewardedAd();
    }

    private void InitializeAdNetwork()
    {
        var s = Sdk();
        var platform = world.platform.platformName;
        if (s == null || !HasAppKey())
        {
            world.log.Info($"Skipping ads initialization because platform '{platform}' is not supported");
            if (rewardedListener != null)
            {
                Canvas()?.ShowAlert(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Not supported on {0}", platform));
                Fail();
            }
            return;
        }
        world.log.Info($"Initializing ads for {platform}...");
        s.Init(AppKey(), REWARDED_VIDEO_AD_UNIT);
    }

    private void ShowForRequest()
    {
        showingForRequest = true;
        Sdk()?.ShowRewardedAd(currentRewardedPlacement);
    }

    /// <summary>The asker is gone: nobody is told, and an ad on screen for it comes down unpaid.</summary>
    private void EndAbandonedRequest()
    {
        world.log.Info($"Dropping the rewarded ad request for '{currentRewardedPlacement}' because its asker is gone");
        rewardedListener = null;
        if (showingForRequest)
        {
            showingForRequest = false;
            Sdk()?.CancelRewardedAd();
        }
    }

    private static bool IsGone(IRewardedAdListener listener) => listener is Component { isDestroyed: true };

    private void Fail()
    {
        var listener = rewardedListener;
        rewardedListener = null;
        listener?.OnRewardedAdFail(currentRewardedPlacement);
    }

    private string AppKey() => appKey ?? GameSettings.current.adAppKey;

    private bool HasAppKey() => !string.IsNullOrWhiteSpace(AppKey());

    private IAdSdk? Sdk() => sdk ??= world.GetService<IAdSdk>();

    private static IAlertSink? Canvas() => GameManager.GetInstance().GetCanvas();

    private void StartOnlineServices()
    {
        if (onlineServicesStarted)
        {
            return;
        }
        var services = world.GetService<IOnlineServices>();
        if (services == null)
        {
            return;
        }
        onlineServicesStarted = true;
        StartCoroutine(InitializeOnlineServices(services));
    }

    private IEnumerator InitializeOnlineServices(IOnlineServices services)
    {
        Task task;
        try
        {
            task = services.InitializeAsync(ONLINE_SERVICES_ENVIRONMENT);
        }
        catch (Exception e)
        {
            world.log.Error($"Could not initialize the online services because: {e}");
            yield break;
        }
        while (!task.IsCompleted)
        {
            yield return null;
        }
        if (task.IsFaulted || task.IsCanceled)
        {
            world.log.Error($"Could not initialize the online services because: {task.Exception?.GetBaseException()}");
        }
    }
}
