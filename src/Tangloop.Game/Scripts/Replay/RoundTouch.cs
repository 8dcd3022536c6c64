using System.Numerics;
using Tangloop.Engine.Input;

namespace Tangloop.Game.Scripts.Replay;

/// <summary>
/// One finger as the round sees it in a frame: its id, phase and position in world units. The round reads
/// touches only in this form, so a recorded round replays without a screen or a camera.
/// </summary>
public readonly record struct RoundTouch(int fingerId, TouchPhase phase, Vector2 position)
{
    /// <summary>World positions are kept on a grid of 1/1024 unit (a tenth of a pixel at 960 pixels per view), so a record stores them exactly in a few bytes.</summary>
    public const float GRID = 1024f;

    /// <summary>Largest distance from the view's centre a touch is kept at; the view itself spans ±5.</summary>
    public const float LIMIT = 31f;

    /// <summary>A world coordinate on the touch grid.</summary>
    public static float Snap(float v) => MathF.Round(Math.Clamp(v, -LIMIT, LIMIT) * GRID) / GRID;
}
