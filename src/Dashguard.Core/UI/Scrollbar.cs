using System.Numerics;

namespace Dashguard.Core;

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
