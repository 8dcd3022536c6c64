/*
 * Stands in for the ad service by recording the calls made to it and raising its events only when
 * a test says so. Commands such as Init, LoadRewardedAd and ShowRewardedAd never lead to an event
 * by themselves, so the test decides when and in which order answers arrive. Asker is the other
 * end: it records what the requester is told.
 */
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Common.Ads;

namespace Tangloop.Game.Tests.Ads;

/// <summary>An ad service the test drives by hand, to walk the ad manager through its states one event at a time.</summary>
internal sealed class FakeAdSdk : IAdSdk
{
    public bool manualLoad;
    public bool pauseGame;
    public readonly Dictionary<string, string> metaData = new();
    public int initCalls;
    public int loadCalls;
    /// <summary>
    /// Placements in the order they were shown; entries are never removed, so a check sees the
    /// whole history.
    /// </summary>
    public readonly List<string> shown = new();
    /// <summary>
    /// Filled by the tests. ShowRewardedAd does not look at it, so a capped show fails only when
    /// the test calls ShowFail.
    /// </summary>
    public readonly HashSet<string> capped = new();
    public bool paused;
    public int cancelCalls;

    public event Action? initializationCompleted;
    public event Action<AdInfo>? rewardedAdReady;
    public event Action<AdError>? rewardedAdLoadFailed;
    public event Action<AdError, AdInfo>? rewardedAdShowFailed;
    public event Action<AdPlacement, AdInfo>? rewardedAdRewarded;
    public event Action<AdInfo>? rewardedAdClosed;

    public void SetManualLoadRewardedVideo(bool isManual) => manualLoad = isManual;
    /// <summary>
    /// Setting a key again replaces its value, so only the last one can be checked.
    /// </summary>
    public void SetMetaData(string key, string value) => metaData[key] = value;
    public void SetPauseGame(bool pause) => pauseGame = pause;
    public void Init(string appKey, string adUnit) => initCalls++;
    public void LoadRewardedAd() => loadCalls++;
    public void ShowRewardedAd(string placementName) => shown.Add(placementName);
    /// <summary>
    /// Only counted: no closed event follows.
    /// </summary>
    public void CancelRewardedAd() => cancelCalls++;
    public bool IsRewardedPlacementCapped(string placementName) => capped.Contains(placementName);
    public void OnApplicationPause(bool isPaused) => paused = isPaused;

    private static readonly AdInfo info = new("REWARDED_VIDEO", "", "fake");

    /// <summary>
    /// Handlers run before this returns, and with no subscriber nothing happens. The same holds for
    /// the methods below.
    /// </summary>
    public void CompleteInit() => initializationCompleted?.Invoke();
    public void Ready() => rewardedAdReady?.Invoke(info);
    public void LoadFail(int code, string text) => rewardedAdLoadFailed?.Invoke(new AdError(code, text));
    public void ShowFail(int code, string text) => rewardedAdShowFailed?.Invoke(new AdError(code, text), info);
    /// <summary>
    /// The reward name is the same for every placement; only the placement and the amount vary.
    /// </summary>
    public void Reward(string placement, int amount) => rewardedAdRewarded?.Invoke(new AdPlacement(placement, "Coins", amount), info);
    public void Closed() => rewardedAdClosed?.Invoke(info);
}

/// <summary>Writes down every answer an asker gets.</summary>
internal sealed class Asker : IRewardedAdListener
{
    /// <summary>
    /// Answers in order of arrival, as text such as "success Shop 50" or "fail Shop", so one
    /// comparison covers outcome, placement, amount and count.
    /// </summary>
    public readonly List<string> answers = new();

    public void OnRewardedAdFail(string placementName) => answers.Add("fail " + placementName);

    public void OnRewardedAdSuccess(string placementName, int rewardAmount) => answers.Add($"success {placementName} {rewardAmount}");
}
