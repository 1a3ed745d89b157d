namespace Dashguard.Core;

/// <summary>A behaviour that follows drags which start on its widget (or a child of it).</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}
