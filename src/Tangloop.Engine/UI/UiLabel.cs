namespace Tangloop.Engine.UI;

/// <summary>Text drawn inside its rectangle; <see cref="fontSize"/> is the line height in reference units.</summary>
public sealed class UiLabel : Graphic
{
    public string text = "";
    public float fontSize = 48f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;

    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool wrap = true;

    /// <summary>Shrinks the text until it fits the rectangle, down to half the size.</summary>
    public bool bestFit;

    public bool bold;

    /// <summary>One line that never leaves the rectangle: a text too wide (after <see cref="bestFit"/>) ends in an ellipsis.</summary>
    public bool ellipsis;

    public UiLabel()
    {
        raycastTarget = false;
    }
}
