using System.Numerics;

namespace Tangloop.Engine.Input;

/// <summary>One finger on the screen this frame. Screen positions are pixels of the play area, origin bottom-left.</summary>
public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position, Vector2 deltaPosition);
