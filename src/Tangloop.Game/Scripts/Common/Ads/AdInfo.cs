namespace Tangloop.Game.Scripts.Common.Ads;

/// <summary>What the ad service tells about the ad an event concerns.</summary>
public sealed record AdInfo(string adUnit, string placementName, string network);
