using Tangloop.Engine.Rendering;

namespace Tangloop.Game.Scripts.Common.Ads;

/// <summary>One of the game's own items as the ad card advertises it.</summary>
public sealed record PromoItem(string name, string kind, int cost, Texture? image);
