using System.Numerics;

namespace Tangloop.Engine.UI;

/// <summary>
/// A one-line text entry. A press on it takes the keyboard focus (a press anywhere else drops it); while
/// focused it takes the frame's typed characters, Backspace, Delete, Left and Right, and Enter calls
/// <see cref="onSubmit"/> and ends the editing. <see cref="textComponent"/> shows the text,
/// <see cref="placeholder"/> shows while the text is empty, and <see cref="caret"/> (a thin image, child of
/// the text label) blinks at the insertion point while focused.
/// </summary>
public sealed class InputField : Selectable, IFocusHandler
{
    private readonly List<Rendering.TextLine> layout = new();
    private string value = "";
    private int caretIndex;
    private double blinkStart;

    public UiLabel? textComponent;
    public Graphic? placeholder;

    /// <summary>The caret bar; a child of <see cref="textComponent"/>'s node, placed by this field.</summary>
    public UiImage? caret;

    /// <summary>Most characters the text may hold; 0 = no limit.</summary>
    public int characterLimit;

    /// <summary>Caret blinks per second; 0 keeps it lit.</summary>
    public float caretBlinkRate = 0.85f;

    public float caretWidth = 4f;

    /// <summary>Called with the new text on every change, typed or set.</summary>
    public readonly UiEvent<string> onValueChanged = new();

    /// <summary>Called with the text when Enter is pressed while focused.</summary>
    public readonly UiEvent<string> onSubmit = new();

    /// <summary>Called with the text whenever the field loses the focus (after <see cref="onSubmit"/> on Enter).</summary>
    public readonly UiEvent<string> onEndEdit = new();

    public bool isFocused { get; private set; }

    public string text
    {
        get => value;
        set
        {
            if (SetTextWithoutNotify(value))
            {
                onValueChanged.Invoke(this.value);
            }
        }
    }

    /// <summary>Insertion point, 0 = before the first character.</summary>
    public int caretPosition
    {
        get => caretIndex;
        set
        {
            caretIndex = Math.Clamp(value, 0, this.value.Length);
            RestartBlink();
        }
    }

    /// <summary>Sets the text (cut to the limit) and puts the caret at its end; true if it changed.</summary>
    public bool SetTextWithoutNotify(string? newText)
    {
        newText ??= "";
        if (characterLimit > 0 && newText.Length > characterLimit)
        {
            newText = newText[..characterLimit];
        }
        caretIndex = newText.Length;
        if (newText == value)
        {
            return false;
        }
        value = newText;
        UpdateVisuals();
        return true;
    }

    /// <summary>Empties the text (a change, so <see cref="onValueChanged"/> runs if there was any).</summary>
    public void Clear() => text = "";

    /// <summary>Takes the keyboard focus from code.</summary>
    public void ActivateInputField() => EventSystem.For(world).SetFocus(this);

    /// <summary>Gives the keyboard focus up from code.</summary>
    public void DeactivateInputField()
    {
        var es = EventSystem.For(world);
        if (ReferenceEquals(es.focused, this))
        {
            es.SetFocus(null);
        }
    }

    public override void OnCreated()
    {
        base.OnCreated();
        UpdateVisuals();
    }

    public void OnFocusGained()
    {
        if (!IsInteractable())
        {
            return;
        }
        isFocused = true;
        caretIndex = value.Length;
        RestartBlink();
        UpdateVisuals();
    }

    /// <summary>A press on a focused field puts the caret at the character boundary nearest the finger.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!isFocused || textComponent == null || textComponent.rectTransform == null)
        {
            return;
        }
        var measurer = ApproximateTextMeasurer.For(world);
        var size = DrawnSize(measurer);
        var x = eventData.LocalPosition(textComponent.node).X - textComponent.rectTransform.rect.x - TextStart(measurer, textComponent.rectTransform.rect.width);
        var best = value.Length;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= value.Length; i++)
        {
            var d = MathF.Abs(measurer.MeasureWidth(value.AsSpan(0, i), size) - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        caretPosition = best;
        UpdateVisuals();
    }

    public void OnFocusLost()
    {
        if (!isFocused)
        {
            return;
        }
        isFocused = false;
        UpdateVisuals();
        onEndEdit.Invoke(value);
    }

    public override void Update()
    {
        if (!isFocused)
        {
            return;
        }
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        var input = world.input;
        var before = value;
        var typed = input.typedText;
        if (typed.Length > 0)
        {
            Insert(typed);
        }
        for (var i = 0; i < input.backspaceCount && caretIndex > 0; i++)
        {
            value = value.Remove(caretIndex - 1, 1);
            caretIndex--;
        }
        for (var i = 0; i < input.deleteCount && caretIndex < value.Length; i++)
        {
            value = value.Remove(caretIndex, 1);
        }
        if (input.caretMove != 0)
        {
            caretIndex = Math.Clamp(caretIndex + input.caretMove, 0, value.Length);
            RestartBlink();
        }
        if (!ReferenceEquals(before, value))
        {
            RestartBlink();
            UpdateVisuals();
            onValueChanged.Invoke(value);
        }
        if (input.enterPressed && isFocused)
        {
            onSubmit.Invoke(value);
            DeactivateInputField();
        }
    }

    public override void LateUpdate()
    {
        base.LateUpdate();
        UpdateVisuals();
    }

    /// <summary>Whether the caret is lit now (focused, and in the lit half of its blink).</summary>
    public bool caretVisible
    {
        get
        {
            if (!isFocused)
            {
                return false;
            }
            if (caretBlinkRate <= 0f)
            {
                return true;
            }
            var phase = (time.realtimeAsDouble - blinkStart) * caretBlinkRate;
            return phase - Math.Floor(phase) < 0.5;
        }
    }

    private void Insert(string typed)
    {
        var room = characterLimit > 0 ? characterLimit - value.Length : int.MaxValue;
        if (room <= 0)
        {
            return;
        }
        Span<char> buffer = stackalloc char[Math.Min(typed.Length, 256)];
        var n = 0;
        foreach (var ch in typed)
        {
            // Control characters (a stray tab or line feed from the key queue) never enter a one-line field.
            if (char.IsControl(ch) || n == buffer.Length || n == room)
            {
                continue;
            }
            buffer[n++] = ch;
        }
        if (n == 0)
        {
            return;
        }
        value = value.Insert(caretIndex, new string(buffer[..n]));
        caretIndex += n;
    }

    private void RestartBlink() => blinkStart = node.world.time.realtimeAsDouble;

    private void UpdateVisuals()
    {
        if (textComponent != null && !ReferenceEquals(textComponent.text, value))
        {
            textComponent.text = value;
        }
        if (placeholder != null)
        {
            placeholder.enabled = value.Length == 0;
        }
        if (caret == null)
        {
            return;
        }
        var lit = caretVisible;
        caret.enabled = lit;
        if (!lit || textComponent == null)
        {
            return;
        }
        var rt = caret.rectTransform;
        var lr = textComponent.rectTransform;
        if (rt == null || lr == null)
        {
            return;
        }
        var measurer = ApproximateTextMeasurer.For(world);
        var size = DrawnSize(measurer);
        var prefix = measurer.MeasureWidth(value.AsSpan(0, caretIndex), size);
        var start = TextStart(measurer, lr.rect.width);
        rt.anchorMin = new Vector2(0f, 0.5f);
        rt.anchorMax = new Vector2(0f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(caretWidth, size * 1.1f);
        rt.anchoredPosition = new Vector2(start + prefix, 0f);
    }

    /// <summary>The size the label draws at: a best-fit label shrinks a long text, and the caret must shrink with it.</summary>
    private float DrawnSize(ITextMeasurer measurer)
    {
        var label = textComponent!;
        var r = label.rectTransform?.rect ?? default;
        return label.bestFit ? Rendering.TextLayout.Label(label, r.width, r.height, measurer, layout) : label.fontSize;
    }

    /// <summary>Where the text's first character starts, measured from the label's left edge.</summary>
    private float TextStart(ITextMeasurer measurer, float width)
    {
        var label = textComponent!;
        var size = DrawnSize(measurer);
        return label.alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (width - measurer.MeasureWidth(value, size)) * 0.5f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => width - measurer.MeasureWidth(value, size),
            _ => 0f,
        };
    }
}
