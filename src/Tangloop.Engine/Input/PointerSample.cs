using System.Numerics;

namespace Tangloop.Engine.Input;

/// <summary>What a backend reports of one finger or mouse button per frame: whether it is down and where.</summary>
public readonly record struct PointerSample(int fingerId, bool down, Vector2 position);
