namespace Tangloop.Game.Scripts.Common;

/// <summary>A screen that asked for a rewarded ad; it hears exactly once how its request ended, unless a newer request replaced it.</summary>
public interface IRewardedAdListener
{
    void OnRewardedAdFail(string placementName);

    void OnRewardedAdSuccess(string placementName, int rewardAmount);
}
