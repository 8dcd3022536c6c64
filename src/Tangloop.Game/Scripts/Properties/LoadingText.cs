/*
 * Picks the dots from elapsed real time instead of counting frames, so the pace does not depend on
 * frame rate or scaled game time.
 */
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;

namespace Tangloop.Game.Scripts.Properties;

/// <summary>A blinking ellipsis: "", ".", "..", "..." in turn, <see cref="speed"/> steps per real second.</summary>
public sealed class LoadingText : Component
{
    private static readonly string[] Dots = { "", ".", "..", "..." };

    public float speed = 1f;
    public float startTime;
    public UiLabel? text;

    public override void OnFirstActive()
    {
        startTime = time.realtimeSinceStartup;
        text ??= GetComponent<UiLabel>();
        if (text != null)
        {
            text.text = "";
        }
    }

    public override void Update()
    {
        if (text == null)
        {
            return;
        }
        var n = (int)MathF.Floor(speed * (time.realtimeSinceStartup - startTime));
        // C#'s % keeps the sign, so adding 4 holds the index in 0 to 3 for a negative speed too: n
        // = -1 gives 3, n = 5 gives 1.
        text.text = Dots[((n % 4) + 4) % 4];
    }
}
