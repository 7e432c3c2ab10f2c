using System.Numerics;

namespace Tugwater.Engine;

/// <summary>
/// A gauge: a value between a minimum and a maximum, drawn as a filled bar with a handle. The fill is
/// anchored from the left edge to the value; the handle's anchors sit at the value.
/// </summary>
public sealed class Slider : Behaviour
{
    float minValue, maxValue = 1f, value;
    RectTransform? fillRect, handleRect;

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public float MinValue { get => minValue; set { minValue = value; Value = this.value; } }
    public float MaxValue { get => maxValue; set { maxValue = value; Value = this.value; } }

    /// <summary>The value, kept between the minimum and the maximum.</summary>
    public float Value
    {
        get => value;
        set { this.value = Clamp(value); UpdateVisuals(); }
    }

    public float NormalizedValue =>
        maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);

    float Clamp(float v) => float.IsNaN(v) ? minValue : Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));

    internal override void OnWake() => UpdateVisuals();

    void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (fillRect is not null && fillRect.IsAlive())
        {
            fillRect.AnchorMin = new Vector2(0, 0);
            fillRect.AnchorMax = new Vector2(t, 1);
        }
        if (handleRect is not null && handleRect.IsAlive())
        {
            handleRect.AnchorMin = new Vector2(t, 0);
            handleRect.AnchorMax = new Vector2(t, 1);
        }
    }
}

/// <summary>A button: a click is a press and a release on it. Canvas groups that are not interactable switch it off too.</summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool Interactable = true;
    [NoCopy] public readonly GameEvent OnClick = new();
    [NoCopy] readonly List<int> heldBy = new(2);

    /// <summary>Held down by at least one pointer: the painter shows it pressed.</summary>
    public bool IsPressed => heldBy.Count > 0;

    /// <summary>Its own flag and every canvas group above it allow presses.</summary>
    public bool IsInteractable => Interactable && UILayout.GroupsInteractable(Transform);

    public void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable && !heldBy.Contains(e.PointerId)) heldBy.Add(e.PointerId);
    }

    public void OnPointerUp(PointerEventData e) => heldBy.Remove(e.PointerId);

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable && IsActiveAndEnabled) OnClick.Invoke();
    }
}

/// <summary>The record of one pointer, handed to the element it went down on; its position keeps following the pointer while held.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    /// <summary>Window pixels as the host reports them: origin top-left, y down.</summary>
    public Vector2 ScreenPosition { get; internal set; }
    public Vector2 PressScreenPosition { get; internal set; }

    /// <summary>Screen pixels the UI way: origin bottom-left, y up, so dragging upwards gives a positive y.</summary>
    public Vector2 Position => new(ScreenPosition.X, Screen.Height - ScreenPosition.Y);
    public Vector2 PressPosition => new(PressScreenPosition.X, Screen.Height - PressScreenPosition.Y);
    /// <summary>The object whose handler took the press.</summary>
    public GameObject? PointerPress { get; internal set; }
    public bool IsHeld { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
