using Tangloop.Engine.Scene;

namespace Tangloop.Game.Scripts.Properties;

/// <summary>Hides an object and shows it once <see cref="delay"/> seconds have passed, then removes itself.</summary>
public sealed class ActivateDelayed : Component
{
    public float delay;
    public bool useUnscaledTime;
    public Node? obj;
    public float startTime;
    private bool done;

    public override void OnFirstActive()
    {
        startTime = Now();
        obj?.SetActive(false);
        // A zero delay shows the object in this very frame.
        Update();
    }

    public override void Update()
    {
        if (done || Now() - startTime < delay)
        {
            return;
        }
        obj?.SetActive(true);
        // The widget's work is done: it leaves the frame for good, the object carrying it stays.
        done = true;
        enabled = false;
    }

    private float Now() => useUnscaledTime ? time.realtimeSinceStartup : time.time;
}
