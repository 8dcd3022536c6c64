using System.Numerics;

namespace Tangloop.Game.Scripts.Common;

/// <summary>
/// What the loss rules remember of one finger: the side of the strand it was on, where it was last frame,
/// and where it entered the strand's body. The entrance's y is a path height, so it rides with the scroll.
/// </summary>
public sealed class TouchData
{
    private Vector3? entrancePos;
    private bool isRight;
    private Vector3? lastPosition;

    public Vector3? GetEntrancePos() => entrancePos;

    public void SetEntrancePosition(Vector3 pos) => entrancePos = pos;

    public void ClearEntrancePosition() => entrancePos = null;

    public bool HasLastPosition() => lastPosition.HasValue;

    /// <summary>Only meaningful when <see cref="HasLastPosition"/> is true.</summary>
    public Vector3 GetLastPosition() => lastPosition.GetValueOrDefault();

    public bool IsRightSide() => isRight;

    /// <summary>Records the position and keeps the side.</summary>
    public void UpdateTouch(Vector3 pos) => lastPosition = pos;

    public void UpdateTouch(Vector3 pos, bool isRightSide)
    {
        lastPosition = pos;
        isRight = isRightSide;
    }
}
