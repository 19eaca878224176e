using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;

namespace Mirebolt.Platform.UI;

/// <summary>
/// A one-line text entry. Focus comes from a click or Tab; typing, backspace, delete, arrows (with Shift to
/// select), Home/End, Ctrl+A/C/X/V edit it; Enter ends the edit and runs <see cref="OnEndEdit"/>.
/// </summary>
public sealed partial class InputField : Selectable, IDragHandler
{
    public const char MaskChar = '\u2022';

    string _text = "";

    public UIEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Runs with the text when an edit ends: Enter, Tab, Escape or a click elsewhere.</summary>
    public UIEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>Runs with the text after Enter ended the edit: the person sends what the field belongs to.</summary>
    public UIEvent<string> OnSubmit { get; private set; } = new();

    /// <summary>The child text line that shows the content.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public ContentType ContentType { get; set; }

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool ReadOnly { get; set; }

    public Color CaretColor { get; set; } = Color.FromHex("#3D5AFE");

    public Color SelectionColor { get; set; } = Color.FromHex("#3D5AFE").WithAlpha(0.25f);

    public bool IsFocused { get; private set; }

    /// <summary>Where typing goes, in characters from the start.</summary>
    public int CaretPosition { get; private set; }

    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int SelectionAnchor { get; private set; }

    /// <summary>Game time when the caret last moved, so it shows steadily while typing.</summary>
    internal float CaretMovedAt { get; private set; }

    /// <summary>How far the text is shifted left so the caret stays in view (UI units).</summary>
    internal float ScrollOffset { get; set; }

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    /// <summary>What the text line shows: the text, or dots for a password.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string(MaskChar, _text.Length) : _text;

    public bool HasSelection => CaretPosition != SelectionAnchor;

    public void Focus()
    {
        if (IsFocused || !IsUsable) return;
        UiSystem.SetFocus(this);
        IsFocused = true;
        SelectAll();
    }

    /// <summary>Ends the edit: runs <see cref="OnEndEdit"/> once.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        UiSystem.ClearFocus(this);
        SelectionAnchor = CaretPosition;
        OnEndEdit.Invoke(_text);
    }

    public void SelectAll()
    {
        SelectionAnchor = 0;
        MoveCaret(_text.Length, extend: true);
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    internal override void PointerDown(Vector2 position)
    {
        if (!IsUsable) return;
        var wasFocused = IsFocused;
        Focus();
        if (wasFocused || !HasSelection) MoveCaret(CharIndexAt(position), extend: false);
    }

    public void OnBeginDrag(Vector2 position) { }

    public void OnDrag(Vector2 position, Vector2 delta)
    {
        if (IsFocused) MoveCaret(CharIndexAt(position), extend: true);
    }

    public void OnEndDrag(Vector2 position) { }

    void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        CaretPosition = Math.Min(CaretPosition, _text.Length);
        SelectionAnchor = Math.Min(SelectionAnchor, _text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    void MoveCaret(int position, bool extend)
    {
        CaretPosition = Math.Clamp(position, 0, _text.Length);
        if (!extend) SelectionAnchor = CaretPosition;
        CaretMovedAt = World.Exists ? Time.Now : 0;
    }

    void Refresh()
    {
        if (TextComponent != null) TextComponent.Value = DisplayText;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>The character boundary nearest to a window pixel on the text line.</summary>
    int CharIndexAt(Vector2 screen)
    {
        if (TextComponent?.RectTransform is not { } rt) return _text.Length;
        var x = rt.ScreenToLocal(screen).X + ScrollOffset;
        var shown = DisplayText;
        var measurer = PlatformServices.Current.TextMetrics;
        var previous = 0f;
        for (var i = 1; i <= shown.Length; i++)
        {
            var w = measurer.Width(shown[..i], TextComponent.ShownSize, TextComponent.Style);
            if (x < (previous + w) / 2) return i - 1;
            previous = w;
        }
        return shown.Length;
    }
}
