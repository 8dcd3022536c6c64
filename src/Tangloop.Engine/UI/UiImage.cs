using System.Numerics;
using Tangloop.Engine.Rendering;

namespace Tangloop.Engine.UI;

/// <summary>
/// An image stretched over its rectangle. With a <see cref="sliceBorder"/> (left, bottom, right, top in
/// texture pixels) the corners keep their size and the edges stretch, so one small panel texture serves
/// every panel size; <see cref="sliceScale"/> maps texture pixels to reference units for the corners.
/// </summary>
public sealed class UiImage : Graphic
{
    public Texture? sprite;
    public Vector4 sliceBorder;
    public float sliceScale = 1f;
    public bool preserveAspect;

    /// <summary>Horizontal fill from the left, 0 to 1 (progress bars).</summary>
    public float fillAmount = 1f;
}
