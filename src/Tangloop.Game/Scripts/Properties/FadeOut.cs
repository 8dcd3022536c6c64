/*
 * Works out a label's alpha each frame from the time since first activation, and destroys the
 * whole node once delay and fade have both passed.
 */
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;

namespace Tangloop.Game.Scripts.Properties;

/// <summary>Keeps a label opaque for <see cref="startDelay"/>, fades it out over <see cref="fadeDuration"/>, then destroys its object.</summary>
public sealed class FadeOut : Component
{
    public float fadeDuration = 1f;
    public float startDelay;
    public bool useUnscaledTime;
    public UiLabel? text;
    public float startTime;

    public override void OnFirstActive() => startTime = Now();

    public override void Update()
    {
        var e = Now() - startTime;
        if (e < startDelay)
        {
            return;
        }
        if (e <= startDelay + fadeDuration)
        {
            if (text != null)
            {
                // With startDelay 2 and fadeDuration 4, e = 3 gives 1 - 1/4 = 0.75. A zero
                // duration gets here only when e equals startDelay, where the division would be
                // 0/0.
                var alpha = fadeDuration <= 0f ? 0f : 1f - ((e - startDelay) / fadeDuration);
                text.color = text.color.WithAlpha(alpha);
            }
            return;
        }
        world.Destroy(node);
    }

    private float Now() => useUnscaledTime ? time.realtimeSinceStartup : time.time;
}
