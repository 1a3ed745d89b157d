namespace Dashguard.Core;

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
