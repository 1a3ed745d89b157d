namespace Dashguard.Core;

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
