/*
 * Keeps a number between two bounds and shows it by moving the anchors of a fill and a handle.
 * Pointer presses and drags become a fraction of the width in SetFromPointer, which goes through
 * NormalizedValue and Value to Set. Set clamps, rounds, stores and redraws before it notifies, so
 * listeners see the new state.
 */
using System.Numerics;

namespace Mirebolt.Platform.UI;

/// <summary>A horizontal value picker, left to right; the pointer sets the value where it presses or drags.</summary>
public sealed class Slider : Selectable, IDragHandler
{
    float _value;

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    /// <summary>Stretched from the left to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Centred on the value.</summary>
    public RectTransform? HandleRect { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>The value as 0..1 between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
    public float NormalizedValue
    {
        // An empty range gives 0 rather than a division by zero.
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0, 1);
    }

    /// <summary>
    /// Set skips an unchanged value, so a slider still at its starting value gets its visuals
    /// placed here.
    /// </summary>
    protected internal override void OnEnable() => UpdateVisuals();

    internal override void PointerDown(Vector2 position) => SetFromPointer(position);

    public void OnBeginDrag(Vector2 position) => SetFromPointer(position);

    public void OnDrag(Vector2 position, Vector2 delta) => SetFromPointer(position);

    public void OnEndDrag(Vector2 position) { }

    void SetFromPointer(Vector2 screen)
    {
        if (!IsUsable || GetComponent<RectTransform>() is not { } rt || rt.Width <= 0) return;
        // At x 50 of a width of 200 this is 0.25; the setter's clamp holds drags beyond the edges
        // at the bounds.
        NormalizedValue = rt.ScreenToLocal(screen).X / rt.Width;
    }

    void Set(float value, bool notify)
    {
        // Math.Clamp throws when MinValue exceeds MaxValue.
        var clamped = Math.Clamp(value, MinValue, MaxValue);
        // Halves round to the even number: 2.5 in 0..10 becomes 2, and the handle snaps to 0.2.
        if (WholeNumbers) clamped = MathF.Round(clamped);
        if (clamped == _value) return;
        _value = clamped;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(_value);
    }

    void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = FillRect.AnchorMin with { X = 0 };
            FillRect.AnchorMax = FillRect.AnchorMax with { X = t };
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = HandleRect.AnchorMin with { X = t };
            HandleRect.AnchorMax = HandleRect.AnchorMax with { X = t };
        }
    }
}
