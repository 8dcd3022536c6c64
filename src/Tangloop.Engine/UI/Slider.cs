using System.Numerics;
using Tangloop.Engine.Mathematics;

namespace Tangloop.Engine.UI;

/// <summary>
/// A horizontal value picker from <see cref="minValue"/> (left) to <see cref="maxValue"/> (right). A press on
/// the track jumps to that point and dragging follows the finger; <see cref="fillRect"/> stretches from the
/// left to the value and <see cref="handleRect"/> sits on it. Every change of <see cref="value"/> (by the
/// finger or by code) calls <see cref="onValueChanged"/>; <see cref="SetValueWithoutNotify"/> does not.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float minimum;
    private float maximum = 1f;
    private bool whole;
    private float current;

    /// <summary>Stretched from the left of its parent to the value.</summary>
    public RectTransform? fillRect;

    /// <summary>Placed at the value across its parent (the handle's slide area, which is also the touch track).</summary>
    public RectTransform? handleRect;

    public readonly UiEvent<float> onValueChanged = new();

    public float minValue
    {
        get => minimum;
        set
        {
            minimum = value;
            Set(current, true);
        }
    }

    public float maxValue
    {
        get => maximum;
        set
        {
            maximum = value;
            Set(current, true);
        }
    }

    /// <summary>Only whole values; a finger between them picks the nearest (halves to the even one).</summary>
    public bool wholeNumbers
    {
        get => whole;
        set
        {
            whole = value;
            Set(current, true);
        }
    }

    public float value
    {
        get => current;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 at <see cref="minValue"/>.</summary>
    public float normalizedValue
    {
        get => Mathf.InverseLerp(minimum, maximum, current);
        set => this.value = Mathf.Lerp(minimum, maximum, value);
    }

    public bool useDragThreshold => false;

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public override void OnCreated()
    {
        base.OnCreated();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable())
        {
            SetFromPointer(eventData);
        }
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            SetFromPointer(eventData);
        }
    }

    public void OnEndDrag(PointerEventData eventData) { }

    /// <summary>Moves the fill and handle to the current value.</summary>
    public void UpdateVisuals()
    {
        var n = normalizedValue;
        if (fillRect != null)
        {
            fillRect.anchorMin = new Vector2(0f, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(n, fillRect.anchorMax.Y);
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = new Vector2(n, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(n, handleRect.anchorMax.Y);
            handleRect.anchoredPosition = new Vector2(0f, handleRect.anchoredPosition.Y);
        }
    }

    private void SetFromPointer(PointerEventData eventData)
    {
        var track = handleRect?.node.parent?.GetComponent<RectTransform>() ?? fillRect?.node.parent?.GetComponent<RectTransform>() ?? rectTransform;
        if (track == null)
        {
            return;
        }
        var r = track.rect;
        if (r.width <= 0f)
        {
            return;
        }
        var local = eventData.LocalPosition(track.node);
        normalizedValue = Mathf.Clamp01((local.X - r.x) / r.width);
    }

    private void Set(float v, bool notify)
    {
        var lo = Math.Min(minimum, maximum);
        var hi = Math.Max(minimum, maximum);
        v = Math.Clamp(v, lo, hi);
        if (whole)
        {
            v = Mathf.RoundToInt(v);
            if (MathF.Ceiling(lo) <= MathF.Floor(hi))
            {
                v = Math.Clamp(v, MathF.Ceiling(lo), MathF.Floor(hi));
            }
        }
        if (v == current)
        {
            return;
        }
        current = v;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }
}
