using Engine.Events;

namespace Engine.UI;

/// <summary>
/// A single-line text field. A press focuses it and puts the caret at the pointer (a drag selects); while
/// focused it takes the text typed each frame (<see cref="Input.inputString"/>), Backspace, Delete, the left
/// and right arrows (with Shift to select), Home and End; Enter ends the edit and submits, Escape ends it
/// and puts the text back as it was. Typing replaces the selection; <see cref="characterLimit"/> cuts what
/// does not fit. The text shows in <see cref="textComponent"/> (left-aligned, one line), the
/// <see cref="placeholder"/> while it is empty, and a caret or selection drawn over the text while focused.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler
{
    private static readonly TextLayout Measure = new();
    private readonly List<float> _caretX = new();
    private string _text = "";
    private string _original = "";
    private Text? _textComponent;
    private InputFieldCaret? _caret;
    private bool _caretXDirty = true;
    private int _anchor;
    private int _focus;
    private int _deactivatedFrame = -1;
    private int _activatedFrame = -1;
    private int _characterLimit;

    /// <summary>Raised with the text after every change made by typing or by <see cref="text"/>.</summary>
    public UIEvent<string> onValueChanged { get; } = new();

    /// <summary>Raised with the text when the edit ends (Enter, Escape, focus lost).</summary>
    public UIEvent<string> onEndEdit { get; } = new();

    /// <summary>Raised with the text when Enter ends the edit (after <see cref="onEndEdit"/>).</summary>
    public UIEvent<string> onSubmit { get; } = new();

    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            _caret = null;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    public Color caretColor { get; set; } = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    public Color selectionColor { get; set; } = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);

    /// <summary>Caret width in the text's units.</summary>
    public float caretWidth { get; set; } = 1f;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit)
            {
                SetText(_text[.._characterLimit], true);
            }
        }
    }

    public bool isFocused { get; private set; }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>The caret (the moving end of the selection); setting it collapses the selection there.</summary>
    public int caretPosition
    {
        get => _focus;
        set
        {
            _anchor = _focus = Math.Clamp(value, 0, _text.Length);
            MarkCaret();
        }
    }

    /// <summary>The fixed end of the selection.</summary>
    public int selectionAnchorPosition
    {
        get => _anchor;
        set
        {
            _anchor = Math.Clamp(value, 0, _text.Length);
            MarkCaret();
        }
    }

    /// <summary>The moving end of the selection (same as <see cref="caretPosition"/>, without collapsing).</summary>
    public int selectionFocusPosition
    {
        get => _focus;
        set
        {
            _focus = Math.Clamp(value, 0, _text.Length);
            MarkCaret();
        }
    }

    /// <summary>The selected text ("" when the selection is empty).</summary>
    public string selectedText => _anchor == _focus ? "" : _text[Math.Min(_anchor, _focus)..Math.Max(_anchor, _focus)];

    protected virtual void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit)
        {
            value = value[.._characterLimit];
        }
        if (value == _text)
        {
            return;
        }
        _text = value;
        _anchor = Math.Min(_anchor, _text.Length);
        _focus = Math.Min(_focus, _text.Length);
        _caretXDirty = true;
        UpdateLabel();
        if (sendCallback)
        {
            onValueChanged.Invoke(_text);
        }
    }

    /// <summary>Focus the field: typing goes to it from the next frame, the whole text selected.</summary>
    public void ActivateInputField()
    {
        if (isFocused || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        isFocused = true;
        _activatedFrame = Time.frameCount;
        _original = _text;
        _anchor = 0;
        _focus = _text.Length;
        if (EventSystem.current is { } es && !ReferenceEquals(es.currentSelectedGameObject, SceneObject))
        {
            es.SetSelectedGameObject(SceneObject);
        }
        MarkCaret();
    }

    /// <summary>End the edit: the field loses focus and raises <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused)
        {
            return;
        }
        isFocused = false;
        _deactivatedFrame = Time.frameCount;
        _anchor = _focus;
        MarkCaret();
        onEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != InputButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        // Selecting by drag starts at once, without the drag threshold.
        eventData.useDragThreshold = false;
        var wasFocused = isFocused;
        ActivateInputField();
        if (wasFocused || _text.Length > 0)
        {
            caretPosition = CaretAt(eventData.position);
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (isFocused && eventData.button == InputButton.Left)
        {
            selectionFocusPosition = CaretAt(eventData.position);
        }
    }

    public override void OnSubmit(BaseEventData eventData)
    {
        // Enter that ended an edit this frame must not start the next one.
        if (!isFocused && _deactivatedFrame != Time.frameCount)
        {
            ActivateInputField();
        }
    }

    protected internal override void Update()
    {
        base.Update();
        if (!isFocused)
        {
            return;
        }
        if (!IsInteractable() || (EventSystem.current is { } es && !ReferenceEquals(es.currentSelectedGameObject, SceneObject)))
        {
            // A press elsewhere (or the field switched off) ends the edit.
            DeactivateInputField();
            return;
        }
        if (_activatedFrame == Time.frameCount)
        {
            // The keys of the frame that focused the field (the Enter that started the edit) are not edits.
            return;
        }
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        var edges = Input.keyEdgeCount;
        for (var i = 0; i < edges && isFocused; i++)
        {
            var edge = Input.GetKeyEdge(i);
            if (edge.down)
            {
                KeyPressed(edge.key, shift);
            }
        }
        var typed = Input.inputString;
        if (isFocused && typed.Length > 0)
        {
            Append(typed);
        }
    }

    /// <summary>Handle one key press while focused; answers whether the key was used.</summary>
    protected virtual bool KeyPressed(KeyCode key, bool shift)
    {
        switch (key)
        {
            case KeyCode.Backspace:
                if (_anchor != _focus)
                {
                    DeleteSelection();
                }
                else if (_focus > 0)
                {
                    var at = _focus - 1;
                    SetText(_text.Remove(at, 1), true);
                    caretPosition = at;
                }
                return true;
            case KeyCode.Delete:
                if (_anchor != _focus)
                {
                    DeleteSelection();
                }
                else if (_focus < _text.Length)
                {
                    var at = _focus;
                    SetText(_text.Remove(at, 1), true);
                    caretPosition = at;
                }
                return true;
            case KeyCode.LeftArrow:
                MoveCaret(_anchor != _focus && !shift ? Math.Min(_anchor, _focus) : _focus - 1, shift);
                return true;
            case KeyCode.RightArrow:
                MoveCaret(_anchor != _focus && !shift ? Math.Max(_anchor, _focus) : _focus + 1, shift);
                return true;
            case KeyCode.Home:
                MoveCaret(0, shift);
                return true;
            case KeyCode.End:
                MoveCaret(_text.Length, shift);
                return true;
            case KeyCode.Return:
            case KeyCode.KeypadEnter:
                DeactivateInputField();
                onSubmit.Invoke(_text);
                return true;
            case KeyCode.Escape:
                SetText(_original, true);
                DeactivateInputField();
                return true;
            default:
                return false;
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        if (extend)
        {
            selectionFocusPosition = to;
        }
        else
        {
            caretPosition = to;
        }
    }

    private void DeleteSelection()
    {
        var start = Math.Min(_anchor, _focus);
        var end = Math.Max(_anchor, _focus);
        SetText(_text.Remove(start, end - start), true);
        caretPosition = start;
    }

    /// <summary>Insert typed text at the caret, replacing the selection; control characters are dropped.</summary>
    protected virtual void Append(string input)
    {
        var start = Math.Min(_anchor, _focus);
        var end = Math.Max(_anchor, _focus);
        var kept = _text.Length - (end - start);
        var room = _characterLimit > 0 ? _characterLimit - kept : int.MaxValue;
        var sb = new System.Text.StringBuilder(input.Length);
        foreach (var ch in input)
        {
            if (sb.Length >= room)
            {
                break;
            }
            if (!char.IsControl(ch))
            {
                sb.Append(ch);
            }
        }
        if (sb.Length == 0 && start == end)
        {
            return;
        }
        if (sb.Length == 0 && room <= 0)
        {
            // Full: typing over a selection that would not fit keeps the text as it is.
            return;
        }
        var inserted = sb.ToString();
        SetText(_text[..start] + inserted + _text[end..], true);
        caretPosition = start + inserted.Length;
    }

    /// <summary>The caret index nearest to <paramref name="screen"/> along the text.</summary>
    protected int CaretAt(Vector2 screen)
    {
        if (_textComponent is not { } t || t == null)
        {
            return _text.Length;
        }
        var x = ControlGeometry.ScreenToLocal(t.Transform, screen).x;
        var xs = CaretPositions();
        var best = 0;
        for (var i = 1; i < xs.Count; i++)
        {
            if (MathF.Abs(xs[i] - x) < MathF.Abs(xs[best] - x))
            {
                best = i;
            }
        }
        return best;
    }

    /// <summary>X (text-local) of each caret index 0..length, for a left-aligned line.</summary>
    internal List<float> CaretPositions()
    {
        if (_caretXDirty && _textComponent is { } t && t != null)
        {
            _caretXDirty = false;
            _caretX.Clear();
            var left = t.rectTransform.rect.xMin;
            var font = t.EffectiveFont;
            for (var i = 0; i <= _text.Length; i++)
            {
                _caretX.Add(left + (i == 0 ? 0f : Measure.Measure(_text[..i], font, t.fontSize, t.lineSpacing).x));
            }
        }
        return _caretX;
    }

    private void UpdateLabel()
    {
        if (_textComponent is { } t && t != null)
        {
            t.text = _text;
        }
        if (placeholder is { } p && p != null)
        {
            p.Enabled = _text.Length == 0;
        }
        MarkCaret();
    }

    private void MarkCaret()
    {
        if (_textComponent is not { } t || t == null)
        {
            return;
        }
        if (_caret is null || _caret == null)
        {
            if (!isFocused)
            {
                return;
            }
            var o = new SceneObject(SceneObject.Name + " Caret", typeof(RectTransform));
            o.Transform.SetParent(t.Transform, false);
            var rt = (RectTransform)o.Transform;
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.one;
            rt.sizeDelta = Vector2.zero;
            rt.pivot = t.rectTransform.pivot;
            _caret = o.AddComponent<InputFieldCaret>();
            _caret.raycastTarget = false;
            _caret.Field = this;
        }
        _caret.Enabled = isFocused;
        _caret.SetVerticesDirty();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }
}

/// <summary>The caret or the selection of an <see cref="InputField"/>, drawn over its text.</summary>
internal sealed class InputFieldCaret : Graphic
{
    public InputField? Field;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (Field is not { isFocused: true } f || f.textComponent is not { } t)
        {
            return;
        }
        var xs = f.CaretPositions();
        if (xs.Count == 0)
        {
            return;
        }
        var r = t.rectTransform.rect;
        // The line's height, centred on the rectangle like the text's middle-left line.
        var h = MathF.Min(r.height, t.fontSize * 1.2f);
        var y0 = r.center.y - h * 0.5f;
        var a = Math.Min(f.selectionAnchorPosition, xs.Count - 1);
        var b = Math.Min(f.selectionFocusPosition, xs.Count - 1);
        float x0, x1;
        Color32 c;
        if (a == b)
        {
            x0 = xs[b];
            x1 = x0 + f.caretWidth;
            c = f.caretColor;
        }
        else
        {
            x0 = xs[Math.Min(a, b)];
            x1 = xs[Math.Max(a, b)];
            c = f.selectionColor;
        }
        vh.AddVert(new Vector3(x0, y0), c, new Vector2(0, 0));
        vh.AddVert(new Vector3(x0, y0 + h), c, new Vector2(0, 1));
        vh.AddVert(new Vector3(x1, y0 + h), c, new Vector2(1, 1));
        vh.AddVert(new Vector3(x1, y0), c, new Vector2(1, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
