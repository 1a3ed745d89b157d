using System.Numerics;

namespace Dashguard.Core;

public enum TextAlign { Left, Center, Right }

/// <summary>A drawn widget: it fills its rectangle and can catch the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;
    public bool Visible = true;

    public RectTransform? Rect => GameObject.GetComponent<RectTransform>();

    /// <summary>The canvas this widget is drawn on.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();
}

/// <summary>A text in its rectangle.</summary>
public sealed class Text : Graphic
{
    public string Value = "";
    /// <summary>In canvas units; large sizes under a small world-canvas scale are normal.</summary>
    public float FontSize = 32;
    public TextAlign Alignment = TextAlign.Center;
    /// <summary>A dark outline so text on the field reads on any background.</summary>
    public bool Outline;
    public Color OutlineColor = new(0, 0, 0, 0.85f);
    public bool Bold;

    public Text() { RaycastTarget = false; }
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>A sprite stretched over its rectangle, optionally filled only in part.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public FillMethod Fill = FillMethod.None;
    float fillAmount = 1f;
    /// <summary>Fill from the right (or top) instead of the left (or bottom).</summary>
    public bool FillFromEnd;

    /// <summary>0..1 of the image shown along the fill direction.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0, 1); }
}

/// <summary>
/// A value bar. The value is kept inside min..max (fractions allowed unless whole numbers are
/// asked for); the fill image shows how full it is.
/// </summary>
public sealed class Slider : Component
{
    float min, max = 1, value;

    public Image? FillImage;
    public bool WholeNumbers;
    public Action<float>? OnValueChanged;

    public float MinValue { get => min; set { min = value; Value = this.value; } }
    public float MaxValue { get => max; set { max = value; Value = this.value; } }

    public float Value
    {
        get => value;
        set
        {
            float v = float.IsFinite(value) ? value : min;
            v = Math.Clamp(v, Math.Min(min, max), Math.Max(min, max));
            if (WholeNumbers) v = MathF.Round(v);
            bool changed = v != this.value;
            this.value = v;
            if (FillImage != null) FillImage.FillAmount = NormalizedValue;
            if (changed && OnValueChanged != null && HasOwner && GameObject.IsLive) Engine.Guard("slider", OnValueChanged, v);
        }
    }

    public float NormalizedValue => max == min ? 0 : (value - min) / (max - min);
}

/// <summary>A scroll position from 0 to 1, with a handle image that moves along its rectangle.</summary>
public sealed class Scrollbar : Component
{
    float value;

    public RectTransform? Handle;
    /// <summary>The handle's share of the track, 0..1.</summary>
    public float HandleSize = 0.25f;

    public float Value
    {
        get => value;
        set
        {
            this.value = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0;
            PlaceHandle();
        }
    }

    void PlaceHandle()
    {
        var track = HasOwner ? GameObject.GetComponent<RectTransform>() : null;
        if (Handle == null || track == null) return;
        var w = track.Size.X;
        Handle.Size = new Vector2(w * HandleSize, track.Size.Y);
        Handle.Anchor = new Vector2(0, 0.5f);
        Handle.Pivot = new Vector2(0, 0.5f);
        Handle.AnchoredPosition = new Vector2(value * w * (1 - HandleSize), 0);
    }
}

/// <summary>A control bound to an operation, fired on release over the control that was pressed.</summary>
public sealed class Button : Component
{
    public Action? OnClick;
    public bool Interactable = true;
    /// <summary>The widget whose colour shows the press; defaults to a graphic on the same object.</summary>
    public Graphic? TargetGraphic;
    public float PressedDarken = 0.8f;

    internal bool pressed;
}

/// <summary>The pointer as a drag handler sees it.</summary>
public sealed class PointerEvent
{
    /// <summary>Pointer position in logical pixels.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>The pointer's last movement in pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
}

/// <summary>A behaviour that follows drags which start on its widget (or a child of it).</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}
