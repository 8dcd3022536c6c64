/*
 * Builds the age dialog and wires it to an AgeSelection component on the root. Dragging the slider
 * calls the component's OnValueChanged, and the continue button calls its OnClick. BuildSlider is
 * separate from the dialog and leaves range, start value and listeners to its caller.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Scene.Pages;

/// <summary>The age question at the first start: a slider over whole years and a continue button.</summary>
public static class AgeSelectionDialog
{
    /// <summary>
    /// Bounds of the slider in years; START_AGE has to stay between them.
    /// </summary>
    public const float MIN_AGE = 4f;
    public const float MAX_AGE = 99f;
    public const float START_AGE = 16f;

    public static Template Create() => new("AgeSelection", root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        var panel = UiKit.Dialog(root, "How old are you?", 820f);
        var selection = root.AddComponent<AgeSelection>();
        UiKit.Label(panel, "Why", "So the ads you may choose to watch suit your age.", Theme.LABEL, Theme.TextMuted, UiKit.Top, new Vector2(0f, -220f),
            new Vector2(760f, 110f));
        selection.ageText = UiKit.Label(panel, "Age", "", Theme.DISPLAY, Theme.TextDark, UiKit.Center, new Vector2(0f, 40f), new Vector2(400f, 180f), bold: true);
        selection.slider = BuildSlider(panel, new Vector2(0f, -120f), new Vector2(720f, 110f));
        selection.slider.minValue = MIN_AGE;
        selection.slider.maxValue = MAX_AGE;
        selection.slider.wholeNumbers = true;
        // Set after the range and whole-number rule, so 16 is applied against 4 to 99 and not the
        // slider's defaults. No notification is sent, and the listener is attached only
        // afterwards, so building the dialog doesn't call OnValueChanged.
        selection.slider.SetValueWithoutNotify(START_AGE);
        selection.slider.onValueChanged.AddListener(_ => selection.OnValueChanged());
        UiKit.Button(panel, "Continue", UiKit.Primary, "Continue", null, UiKit.Bottom, new Vector2(0f, 120f), new Vector2(460f, Theme.BUTTON_HEIGHT), selection.OnClick);
    });

    /// <summary>A themed slider: a dark track, a green fill up to the value and a round golden handle.</summary>
    public static Slider BuildSlider(Node parent, Vector2 position, Vector2 size)
    {
        var track = UiKit.Rect(parent, "Slider", UiKit.Center, position, size);
        // Invisible, but a raycast target over the full size, so presses beside the thin groove
        // still land on the slider.
        var hit = UiKit.Image(track, UiArt.White, Color.Clear, raycast: true);
        _ = hit;
        var groove = UiKit.Rect(track, "Track", UiKit.Center, Vector2.Zero, new Vector2(size.X - size.Y + 40f, 52f));
        UiKit.Image(groove, UiArt.Pill, Color.White, sliced: true).sliceScale = 0.65f;
        var fillArea = UiKit.Fill(groove, "FillArea", 8f);
        var fill = UiKit.Fill(fillArea, "Fill");
        UiKit.Image(fill, UiArt.PillWhite, Theme.Basil, sliced: true).sliceScale = 0.4f;
        // Narrower than the track by one handle width, so the handle stays inside at both ends:
        // for 720 x 110 its centre travels 610 units, from -305 to 305, and its edges reach -360
        // and 360. The size must therefore be wider than it is high.
        var slideArea = UiKit.Rect(track, "HandleArea", UiKit.Center, Vector2.Zero, new Vector2(size.X - size.Y, size.Y));
        var handle = UiKit.Rect(slideArea, "Handle", UiKit.Center, Vector2.Zero, new Vector2(size.Y, size.Y));
        var handleRect = handle.GetComponent<RectTransform>()!;
        // Anchored to a vertical line at the area's left end: the width comes from sizeDelta, the
        // height from the stretched anchors.
        handleRect.anchorMin = new Vector2(0f, 0f);
        handleRect.anchorMax = new Vector2(0f, 1f);
        handleRect.sizeDelta = new Vector2(size.Y, 0f);
        UiKit.Image(handle, UiArt.RoundFace(Theme.Mustard, Theme.MustardDark, false), Color.White);
        var slider = track.AddComponent<Slider>();
        slider.fillRect = fill.GetComponent<RectTransform>();
        slider.handleRect = handleRect;
        slider.targetGraphic = null;
        return slider;
    }
}
