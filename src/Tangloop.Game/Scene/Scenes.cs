using Tangloop.Engine.Scene;

namespace Tangloop.Game.Scene;

/// <summary>The scenes a host can start by name (<c>--scene NAME</c>).</summary>
public static class Scenes
{
    /// <summary>The scene a host starts when none is named.</summary>
    public const string DEFAULT = "main";

    /// <summary>Every scene name, in the order a help text lists them.</summary>
    public static IReadOnlyList<string> names { get; } = new[] { "main", "gallery" };

    /// <summary>The scene with that name, or null when there is none.</summary>
    public static Template? Get(string name) => name switch
    {
        "main" => MainScene.template,
        "gallery" => Gallery.template,
        _ => null,
    };
}
