using System.Globalization;
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// Lets the pointer set a slider: pressing on it jumps the value under the pointer and holding
/// drags it; the knob and the percentage follow the value whoever set it.
/// </summary>
public sealed class VolumeBar : Behaviour
{
    public Slider? slider;
    public RectTransform? track;
    public RectTransform? knob;
    public Text? percent;

    bool held;
    int shownPercent = -1;

    protected override void Update()
    {
        if (slider == null || track == null) return;
        var hit = GetComponent<RectTransform>();
        if (Input.MouseDown && hit != null && hit.Contains(Input.Pointer)) held = true;
        if (held && (Input.MouseDown || Input.MouseHeld)) slider.Value = ValueAt(Input.Pointer);
        if (Input.MouseUp || !Input.MouseHeld && !Input.MouseDown) held = false;

        float k = slider.NormalizedValue;
        if (knob != null) knob.AnchoredPosition = new Vector2(k * track.Size.X - knob.Size.X / 2, 0);
        int p = (int)MathF.Round(k * 100);
        if (percent != null && p != shownPercent)
        {
            shownPercent = p;
            percent.Value = p.ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    /// <summary>The slider value under a screen point, clamped to the track's ends.</summary>
    public float ValueAt(Vector2 screen)
    {
        if (slider == null || track == null) return 0;
        if (!DetLinear.Invert(track.Transform.WorldMatrix, out var inv)) return slider.Value;
        var local = DetLinear.Transform(new Vector3(screen, 0), inv);
        var r = track.LocalRect;
        float k = Math.Clamp((local.X - r.Min.X) / (r.Max.X - r.Min.X), 0, 1);
        return slider.MinValue + k * (slider.MaxValue - slider.MinValue);
    }
}
