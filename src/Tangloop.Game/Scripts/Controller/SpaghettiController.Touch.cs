using System.Numerics;
using Tangloop.Engine.Input;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Replay;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>The finger rules of the own strand: touching, crossing, cutting, and dropping.</summary>
public sealed partial class SpaghettiController
{
    /// <summary>Looks at every finger, cuts or ends the round, then scrolls and checks for a drop.</summary>
    internal void TouchStep()
    {
        // While game time is held (a paused round) fingers belong to the pause overlay and the strand stays put.
        if (spaghettiSegments.Count == 0 || isCinematic || gc == null || gc.IsGameOver() || time.isHeld)
        {
            return;
        }
        var first = GetFirstIntactSegmentIndex();
        // Every segment broken can only follow a cut the strand could not extend; nothing is left to touch,
        // so fingers just keep their sides until a whole segment comes in again.
        var baseY = first >= 0 ? CalculateSpaghettiCenterY(spaghettiSegments[first].segmentNo) - halfSpaghettiY : float.PositiveInfinity;
        var r = spaghettiRadius;

        var count = gc.GetTouchCount();
        for (var index = 0; index < count; index++)
        {
            var touch = gc.GetRoundTouch(index);
            var data = gc.GetTouchData(touch.fingerId);
            var p = new Vector3(touch.position, 0f);
            var h = p.Y + totalScrolled - startY;
            var sx = CalculateX(h);
            var d = MathF.Abs(p.X - sx);

            if (p.Y < baseY)
            {
                UpdateTouch(index, p, sx, true);
                continue;
            }
            if (d < r && !IsZoneSegment(h))
            {
                if (gc.IsShieldActive())
                {
                    UpdateTouch(index, p, sx, true);
                    continue;
                }
                world.log.Info("Lost: TOUCHED spaghetti");
                gc.GameOver(false, RoundLoss.touched);
                PlaceCrashMarker(p);
                return;
            }
            if (!data.HasLastPosition() || touch.phase == TouchPhase.Began)
            {
                UpdateTouch(index, p, sx, true);
                continue;
            }

            var isRight = data.IsRightSide();
            if (!IsTouchingOrCrossingSpaghetti(p, sx, data))
            {
                data.ClearEntrancePosition();
            }
            else if (!data.GetEntrancePos().HasValue)
            {
                var edge = EdgePoint(isRight ? sx + r : sx - r, data.GetLastPosition(), p);
                data.SetEntrancePosition(new Vector3(edge.X, edge.Y + totalScrolled - startY, edge.Z));
            }

            var crossed = isRight ? p.X - sx < 0f : p.X - sx >= 0f;
            if (!crossed)
            {
                UpdateTouch(index, p, sx, false);
                continue;
            }

            var c = CalculateSpaghettiIntersection(p, data.GetLastPosition());
            if (!IsZoneSegment(c.Y))
            {
                if (gc.IsShieldActive())
                {
                    UpdateTouch(index, p, sx, true);
                    continue;
                }
                world.log.Info("Lost: MOVED OVER spaghetti " + first.ToString(System.Globalization.CultureInfo.InvariantCulture));
                gc.GameOver(false, RoundLoss.movedOver);
                PlaceCrashMarker(new Vector3(c.X, c.Y - totalScrolled + startY, 0f));
                return;
            }
            if (d < r)
            {
                UpdateTouch(index, p, sx, false);
                continue;
            }

            if (first >= 0)
            {
                var crossingY = c.Y - totalScrolled + startY;
                for (var k = first; k < zoneSegments.Count; k++)
                {
                    if (MathF.Abs(zoneSegments[k].node.localPosition.Y - crossingY) < CUT_SEARCH_DISTANCE)
                    {
                        if (zoneSegments[k].isBreakable)
                        {
                            CutZone(k, p, sx, data);
                        }
                        break;
                    }
                }
            }
            UpdateTouch(index, p, sx, true);
        }

        MoveSegments();

        if (spaghettiSegments.Count > 0 && spaghettiSegments[0].node.localPosition.Y < screenBottomY + halfSpaghettiY && !spaghettiSegments[0].isBroken)
        {
            world.log.Info("Lost: DROPPED spaghetti");
            gc.GameOver(true, RoundLoss.dropped);
            // The spot to show is where the strand left the screen.
            var dropY = screenBottomY + 0.4f;
            gc.effects?.Loss(new Vector2(CalculateX(dropY + totalScrolled - startY), dropY));
        }
    }

    /// <summary>Ends the look at a touch for this frame: a lifted finger is forgotten, else its record moves on.</summary>
    public void UpdateTouch(int index, Vector3 touchPos, float spaghettiX, bool updateSide)
    {
        if (gc == null)
        {
            return;
        }
        var touch = gc.GetRoundTouch(index);
        if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            gc.RemoveTouchData(touch.fingerId);
            return;
        }
        var data = gc.GetTouchData(touch.fingerId);
        if (data == null)
        {
            return;
        }
        if (updateSide)
        {
            data.UpdateTouch(touchPos, touchPos.X - spaghettiX >= 0f);
        }
        else
        {
            data.UpdateTouch(touchPos);
        }
    }

    /// <summary>Inside the strand's width or beyond its centre line, seen from the finger's recorded side.</summary>
    public bool IsTouchingOrCrossingSpaghetti(Vector3 touchPos, float spaghettiX, TouchData data) =>
        data.IsRightSide() ? touchPos.X < spaghettiX + spaghettiRadius : touchPos.X > spaghettiX - spaghettiRadius;

    /// <summary>Where the straight move from lastPos to touchPos crosses the centre line, as (x, path height, 0).</summary>
    public Vector3 CalculateSpaghettiIntersection(Vector3 touchPos, Vector3 lastPos)
    {
        var hTouch = touchPos.Y + totalScrolled - startY;
        var hLast = lastPos.Y + totalScrolled - startY;
        var x = (touchPos.X + lastPos.X) * 0.5f;
        var y = (hTouch + hLast) * 0.5f;
        var dy = (hTouch - hLast) * 0.25f;
        var dx = (touchPos.X - lastPos.X) * 0.25f;
        while (MathF.Abs(dy) > 0.05f || MathF.Abs(dx) > 0.05f)
        {
            if (MathF.Abs(x - dx - CalculateX(y - dy)) < MathF.Abs(x + dx - CalculateX(y + dy)))
            {
                x -= dx;
                y -= dy;
            }
            else
            {
                x += dx;
                y += dy;
            }
            dx *= 0.5f;
            dy *= 0.5f;
        }
        return new Vector3(x, y, 0f);
    }

    /// <summary>The point of the move from <paramref name="last"/> to <paramref name="p"/> at x = <paramref name="edgeX"/>, or p when the move never gets there.</summary>
    internal static Vector3 EdgePoint(float edgeX, Vector3 last, Vector3 p)
    {
        var q = new Vector3(p.X, p.Y, 0f);
        var ratio = MathF.Abs((edgeX - last.X) / (p.X - last.X));
        // A move with no sideways part gives ∞ or NaN; both mean the whole move.
        var t = ratio < 1f ? ratio : 1f;
        return last + ((q - last) * t);
    }

    private void CutZone(int k, Vector3 p, float sx, TouchData data)
    {
        var isRight = data.IsRightSide();
        gc!.gm?.GetAudioManager()?.BreakSpaghetti();
        gc.IncreaseScore();

        var zoneY = zoneSegments[k].node.localPosition.Y;
        var f = zoneBorderFraction;
        var lo = zoneY - (f * halfZoneY);
        var hi = zoneY + (f * halfZoneY);

        var exit = EdgePoint(isRight ? sx - spaghettiRadius : sx + spaghettiRadius, data.GetLastPosition(), p);
        exitPos = new Vector3(exit.X, Math.Clamp(exit.Y, lo, hi), exit.Z);

        // A finger that crossed the centre line has always had its entrance set on the way in.
        var v = data.GetEntrancePos() ?? new Vector3(exit.X, exit.Y + totalScrolled - startY, 0f);
        entrancePos = new Vector3(v.X, Math.Clamp(v.Y - (totalScrolled - startY), lo, hi), v.Z);

        if (gc.effects != null)
        {
            // The finger's way across the strand, from where it entered to where it left (world).
            var from = data.GetEntrancePos() is { } e ? new Vector3(e.X, e.Y - (totalScrolled - startY), 0f) : data.GetLastPosition();
            gc.effects.Cut(new Vector2(from.X, from.Y), new Vector2(exit.X, exit.Y), gc.lastPoints);
        }
        var no = spaghettiSegments[k].segmentNo + 1;
        lastBrokenSegment = isRight ? no : -no;
        BreakPair(k, isRight);
        world.log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Cut zone {no - 1} from the {(isRight ? "right" : "left")}, score {gc.GetScore()}"));
    }

    private void PlaceCrashMarker(Vector3 worldPos)
    {
        gc?.effects?.Loss(new Vector2(worldPos.X, worldPos.Y));
        if (crashMarker != null && node.parent != null)
        {
            world.Instantiate(crashMarker, node.parent, worldPos);
        }
    }
}
