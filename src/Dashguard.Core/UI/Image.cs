namespace Dashguard.Core;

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
