using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>
/// Shows where a finger is: a small image on it and a trail behind it, so the swipe that cut a zone stays
/// visible for a moment. Own markers follow a touch index; another player's marker is moved from received states.
/// </summary>
public sealed class TouchVisualizer : Component
{
    internal int touchID;
    internal GameController? gc;
    internal bool isCinematic;
    internal bool isTouching;
    internal SpriteRenderer? sr;
    internal TrailRenderer? tr;

    public void Init(int touchID, Color colorCinematic, bool isCinematic)
    {
        this.touchID = touchID;
        this.isCinematic = isCinematic;
        gc = GameController.Of(node);
        sr = node.GetComponentInChildren<SpriteRenderer>();
        tr = node.GetComponentInChildren<TrailRenderer>();
        isTouching = false;
        if (sr != null)
        {
            sr.enabled = false;
        }
        if (isCinematic)
        {
            if (tr != null)
            {
                tr.sortingOrder = -2;
                tr.startColor = colorCinematic;
            }
            if (sr != null)
            {
                sr.sortingOrder = -1;
                sr.color = colorCinematic;
            }
        }
    }

    /// <summary>Moves another player's marker to a received position, or hides it while that finger is up.</summary>
    public void UpdateCinematic(Vector3 touchPos, bool newIsTouching)
    {
        if (newIsTouching)
        {
            node.worldPosition = touchPos;
            if (!isTouching)
            {
                StartTouching();
            }
        }
        else
        {
            StopTouching();
        }
    }

    public bool IsTouching() => isTouching;

    public override void Update()
    {
        if (isCinematic)
        {
            return;
        }
        if (gc == null || gc.IsGameOver() || touchID >= gc.GetTouchCount())
        {
            StopTouching();
            return;
        }
        node.worldPosition = new Vector3(gc.GetRoundTouch(touchID).position, 0f);
        if (!isTouching)
        {
            StartTouching();
        }
    }

    private void StartTouching()
    {
        isTouching = true;
        if (sr != null)
        {
            sr.enabled = true;
        }
        // A fresh touch starts a fresh trail, with no streak from where the last one ended.
        tr?.Clear();
    }

    private void StopTouching()
    {
        isTouching = false;
        if (sr != null)
        {
            sr.enabled = false;
        }
    }
}
