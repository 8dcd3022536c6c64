namespace Tangloop.Game.Scripts.Common.Ads;

/// <summary>A placement as the ad service reports a reward for it: its name and the reward configured for it.</summary>
public sealed record AdPlacement(string placementName, string rewardName, int rewardAmount);
