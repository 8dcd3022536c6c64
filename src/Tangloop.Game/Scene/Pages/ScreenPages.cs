using Tangloop.Engine.Scene;

namespace Tangloop.Game.Scene.Pages;

/// <summary>
/// The pages the start page leads to. Another part of the game hands in its page template; an entry left
/// empty gets a page with just its title and a back button.
/// </summary>
public sealed class ScreenPages
{
    /// <summary>The start page; set by <see cref="CanvasScene.Build"/>.</summary>
    public Template? start;
    public Template? shop;
    public Template? dailyQuests;
    public Template? leaderboard;
    public Template? multiplayer;
    public Template? settings;

    /// <summary>The page the best round plays back under.</summary>
    public Template? watch;
}
