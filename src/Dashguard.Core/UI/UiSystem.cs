using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// Routes the pointer to widgets once a frame, before the behaviours update: a button fires when
/// released over the button that was pressed; a drag that starts on a widget goes to the nearest
/// drag handler above it once the pointer has moved <see cref="DragThreshold"/> pixels. The UI does
/// not swallow the pointer: behaviours still see the raw click (the player's dash has its own
/// pause-button rule).
/// </summary>
public sealed class UiSystem
{
    readonly Engine engine;
    readonly List<Graphic> scratch = new(128);
    readonly PointerEvent pointer = new();
    Button? pressedButton;
    IDragHandler? dragTarget;
    Behaviour? dragOwner;
    bool dragging;
    Vector2 lastMove;

    public float DragThreshold = 10f;

    TextField? focusedField;
    int typedTaken = -1;

    /// <summary>True for the first field to ask in a frame: the frame's typing is taken once.</summary>
    internal bool TakeTyped(int frame)
    {
        if (typedTaken == frame) return false;
        typedTaken = frame;
        return true;
    }

    /// <summary>The text field that has the keyboard, if any: a press on one gives it the keyboard, a press anywhere else takes it away.</summary>
    public TextField? FocusedField
    {
        get => focusedField != null && focusedField.IsActiveAndEnabled ? focusedField : null;
        set => focusedField = value;
    }

    readonly UiScaler scaler;

    internal UiSystem(Engine engine) { this.engine = engine; scaler = new UiScaler(engine); }

    /// <summary>Grows the screen controls for the interface scale; run once a frame before drawing.</summary>
    internal void ApplyScale() => scaler.Apply();

    /// <summary>The topmost pointer-catching widget under a logical screen point.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var screens = engine.Drawables.ScreenOrder();
        for (int c = screens.Count - 1; c >= 0; c--)
        {
            var hit = RaycastCanvas(screens[c], screen);
            if (hit != null) return hit;
        }
        var cam = engine.MainCamera;
        if (cam == null) return null;
        var world = cam.ScreenToWorld(screen);
        var canvases = engine.Drawables.Canvases;
        Graphic? best = null;
        int bestOrder = int.MinValue;
        // An index loop: a foreach over the read-only list would box its enumerator on every press.
        for (int i = 0; i < canvases.Count; i++)
        {
            var cv = canvases[i];
            if (cv.Mode != CanvasMode.World || !cv.GameObject.ActiveInHierarchy || cv.SortingOrder < bestOrder) continue;
            var hit = RaycastCanvas(cv, world);
            if (hit != null) { best = hit; bestOrder = cv.SortingOrder; }
        }
        return best;
    }

    Graphic? RaycastCanvas(Canvas canvas, Vector2 point)
    {
        scratch.Clear();
        Drawables.Collect(canvas.Transform, scratch);
        for (int i = scratch.Count - 1; i >= 0; i--)
        {
            var g = scratch[i];
            if (!g.RaycastTarget) continue;
            var rect = g.Rect;
            if (rect != null && rect.Contains(point)) return g;
        }
        return null;
    }

    internal void Process()
    {
        var input = engine.Input;
        var pos = input.Pointer;
        var delta = input.PointerDelta;
        if (delta != Vector2.Zero) lastMove = delta;

        if (input.MouseDown)
        {
            Release();
            var hit = Raycast(pos);
            var field = hit?.GameObject.GetComponentInParent<TextField>();
            if (field != null) field.Focus();
            else FocusedField = null;
            if (hit != null)
            {
                pressedButton = hit.GameObject.GetComponentInParent<Button>();
                if (pressedButton != null && !pressedButton.Interactable) pressedButton = null;
                if (pressedButton != null) pressedButton.pressed = true;
                for (var t = hit.Transform; t != null && dragTarget == null; t = t.Parent)
                    foreach (var comp in t.GameObject.components)
                        if (comp is IDragHandler h && comp is Behaviour b && b.IsActiveAndEnabled) { dragTarget = h; dragOwner = b; break; }
            }
            pointer.PressPosition = pos;
            lastMove = Vector2.Zero;
        }

        if (dragTarget != null && (input.MouseHeld || input.MouseUp))
        {
            pointer.Position = pos;
            pointer.Delta = lastMove;
            if (!dragging && Vector2.Distance(pos, pointer.PressPosition) >= DragThreshold)
            {
                dragging = true;
                Send(static (h, e) => h.OnBeginDrag(e), "OnBeginDrag");
            }
            if (dragging && delta != Vector2.Zero) Send(static (h, e) => h.OnDrag(e), "OnDrag");
        }

        if (input.MouseUp)
        {
            if (dragging && dragTarget != null)
            {
                pointer.Delta = lastMove;
                Send(static (h, e) => h.OnEndDrag(e), "OnEndDrag");
            }
            else if (pressedButton != null && pressedButton.HasOwner && pressedButton.GameObject.ActiveInHierarchy)
            {
                var hit = Raycast(pos);
                if (hit != null && hit.GameObject.GetComponentInParent<Button>() == pressedButton && pressedButton.Interactable)
                {
                    var action = pressedButton.OnClick;
                    if (action != null) engine.Guard("button " + pressedButton.GameObject.Name, action);
                }
            }
            Release();
        }
    }

    void Send(Action<IDragHandler, PointerEvent> call, string what)
    {
        var target = dragTarget;
        var owner = dragOwner;
        if (target == null || owner == null || !owner.IsActiveAndEnabled) return;
        try { call(target, pointer); }
        catch (Exception ex) { engine.Fault(owner, what, ex); }
    }

    void Release()
    {
        if (pressedButton != null) pressedButton.pressed = false;
        pressedButton = null;
        dragTarget = null;
        dragOwner = null;
        dragging = false;
    }

    /// <summary>Whether the button is held down right now (the backend darkens it).</summary>
    public static bool IsPressed(Button b) => b.pressed;
}
