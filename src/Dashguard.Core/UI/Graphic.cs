namespace Dashguard.Core;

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
