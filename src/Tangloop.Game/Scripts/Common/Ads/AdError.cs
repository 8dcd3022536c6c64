namespace Tangloop.Game.Scripts.Common.Ads;

/// <summary>Why an ad could not be loaded or shown: the network's integer code and a description for the log.</summary>
public sealed record AdError(int code, string description);
