using System.Numerics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;

namespace Tangloop.Game.Scripts.Properties;

/// <summary>
/// Drifts its object from where it started at a constant velocity, without end. On an interface element the
/// layout owns the local position, so the drift moves its anchored position instead.
/// </summary>
public sealed class MoveOverTime : Component
{
    public Vector3 velocity;
    public bool useUnscaledTime;
    public Vector3 startPos;
    public float startTime;

    private RectTransform? rectTransform;

    public override void OnFirstActive()
    {
        rectTransform = GetComponent<RectTransform>();
        startPos = rectTransform != null ? new Vector3(rectTransform.anchoredPosition, node.localPosition.Z) : node.localPosition;
        startTime = Now();
    }

    public override void Update()
    {
        var p = startPos + (velocity * (Now() - startTime));
        if (rectTransform != null)
        {
            rectTransform.anchoredPosition = new Vector2(p.X, p.Y);
        }
        else
        {
            node.localPosition = p;
        }
    }

    private float Now() => useUnscaledTime ? time.realtimeSinceStartup : time.time;
}
