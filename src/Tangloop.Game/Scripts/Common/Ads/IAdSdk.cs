namespace Tangloop.Game.Scripts.Common.Ads;

/// <summary>
/// The ad-mediation service as the game uses it: rewarded videos loaded on request and shown per placement.
/// Every event is raised on the main thread, on a later frame than the call that caused it.
/// </summary>
public interface IAdSdk
{
    /// <summary>Rewarded ads are loaded only when the game asks (<see cref="LoadRewardedAd"/>).</summary>
    void SetManualLoadRewardedVideo(bool isManual);

    /// <summary>Sets a metadata key such as "is_child_directed" to "true" or "false".</summary>
    void SetMetaData(string key, string value);

    /// <summary>Whether the game is paused while an ad is on screen.</summary>
    void SetPauseGame(bool pause);

    /// <summary>Starts the service for an app key and ad unit; <see cref="initializationCompleted"/> follows.</summary>
    void Init(string appKey, string adUnit);

    void LoadRewardedAd();

    void ShowRewardedAd(string placementName);

    /// <summary>
    /// Takes down the ad on screen, if any, as if it was closed before its end: no reward, no view counted.
    /// The closed event follows as for any close.
    /// </summary>
    void CancelRewardedAd();

    /// <summary>Whether the placement's daily limit is reached.</summary>
    bool IsRewardedPlacementCapped(string placementName);

    /// <summary>The app's pause state, passed on by the game.</summary>
    void OnApplicationPause(bool isPaused);

    event Action? initializationCompleted;

    event Action<AdInfo>? rewardedAdReady;

    event Action<AdError>? rewardedAdLoadFailed;

    event Action<AdError, AdInfo>? rewardedAdShowFailed;

    event Action<AdPlacement, AdInfo>? rewardedAdRewarded;

    event Action<AdInfo>? rewardedAdClosed;
}
