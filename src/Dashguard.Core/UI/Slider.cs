namespace Dashguard.Core;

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
