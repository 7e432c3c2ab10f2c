using System.Numerics;

namespace Tugwater.Engine;

/// <summary>A gauge: a value between a minimum and a maximum, drawn as a filled bar with a handle.</summary>
public sealed class Slider : Behaviour
{
    float minValue, maxValue = 1f, value;
    public RectTransform? FillRect;
    public RectTransform? HandleRect;

    public float MinValue { get => minValue; set { minValue = value; this.value = Clamp(this.value); } }
    public float MaxValue { get => maxValue; set { maxValue = value; this.value = Clamp(this.value); } }

    /// <summary>The value, kept between the minimum and the maximum.</summary>
    public float Value
    {
        get => value;
        set => this.value = Clamp(value);
    }

    public float NormalizedValue => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);

    float Clamp(float v) => float.IsNaN(v) ? minValue : Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
}

/// <summary>A button: a click is a press and a release on it.</summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool Interactable = true;
    [NoCopy] public readonly GameEvent OnClick = new();
    [NoCopy] int pressCount;

    /// <summary>Held down by at least one pointer: the painter shows it pressed.</summary>
    public bool IsPressed => pressCount > 0;

    public void OnPointerDown(PointerEventData e) { if (Interactable) pressCount++; }
    public void OnPointerUp(PointerEventData e) { if (pressCount > 0) pressCount--; }

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }
}

/// <summary>The record of one pointer, handed to the element it went down on; its position keeps following the pointer while held.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    /// <summary>Screen pixels, y down.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object whose handler took the press.</summary>
    public GameObject? PointerPress { get; internal set; }
    public bool IsHeld { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
