namespace Tangloop.Game.Scripts.Replay;

/// <summary>
/// One frame of a round as a record keeps it: the real and scaled steps the round saw, the time scale it
/// found at the frame's start, and what happened before the frame (a continue, the window regaining focus).
/// The frame's touches travel beside it.
/// </summary>
public struct RoundFrame
{
    /// <summary>The real (unscaled) frame step in seconds.</summary>
    public float realStep;

    /// <summary>The scaled frame step in seconds.</summary>
    public float scaledStep;

    /// <summary>The global time scale at the frame's start; NaN leaves it as the round set it.</summary>
    public float timeScale;

    /// <summary>A continue that comes right before this frame.</summary>
    public RoundContinue continueKind;

    /// <summary>The start or continue was called between frames (after the previous frame's step), not during this frame's input handling.</summary>
    public bool beforeFrame;

    /// <summary>The window regained focus right before this frame, which makes the round forget its fingers.</summary>
    public bool focusRegained;

    /// <summary>The scaled step the engine makes of a real step at a time scale (the host's steps are exact ticks of its step grid).</summary>
    public static float ScaledStep(float realStep, float timeScale) => RecordBytes.PredictScaled(realStep, timeScale);

    /// <summary>A plain frame: a real step, its scaled step at the round's own time scale.</summary>
    public static RoundFrame Plain(float realStep, float scaledStep) =>
        new() { realStep = realStep, scaledStep = scaledStep, timeScale = float.NaN };
}
