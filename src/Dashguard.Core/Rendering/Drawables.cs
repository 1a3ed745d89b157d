namespace Dashguard.Core;

/// <summary>
/// Everything that can be drawn, and the order to draw it in: world items by sorting order (ties
/// in creation order), then world canvases, then screen canvases by their sorting order, each
/// canvas in hierarchy order (a child over its parent, a later sibling over an earlier one).
/// Building the order allocates nothing once the arrays have grown.
/// </summary>
public sealed class Drawables
{
    readonly List<Component> world = new(512);
    readonly List<Canvas> canvases = new(8);
    Component[] order = new Component[512];
    int orderCount;
    readonly List<Canvas> screenOrder = new(8);
    readonly List<Graphic> graphics = new(256);
    // A cached delegate: Array.Sort with a comparer object allocates a wrapper on every call.
    static readonly Comparison<Component> ByOrder = Compare;

    // Particle arrays of emitters that are gone, by length, for the next emitters made.
    readonly Dictionary<int, Stack<ParticleEmitter.Particle[]>> spareParticles = new();

    internal ParticleEmitter.Particle[] RentParticles(int length)
    {
        if (length <= 0) return Array.Empty<ParticleEmitter.Particle>();
        return spareParticles.TryGetValue(length, out var stack) && stack.Count > 0 ? stack.Pop() : new ParticleEmitter.Particle[length];
    }

    internal void ReturnParticles(ParticleEmitter.Particle[] array)
    {
        if (array.Length == 0) return;
        if (!spareParticles.TryGetValue(array.Length, out var stack)) spareParticles[array.Length] = stack = new Stack<ParticleEmitter.Particle[]>(16);
        // A bounded store: a scene that once had hundreds of emitters keeps no more than this (as
        // many as the engine keeps pooled effects of one kind).
        if (stack.Count < 256) stack.Push(array);
    }

    internal void Add(Component c)
    {
        if (c is Canvas cv) canvases.Add(cv); else world.Add(c);
    }

    internal void Remove(Component c)
    {
        if (c is Canvas cv) canvases.Remove(cv); else world.Remove(c);
    }

    public IReadOnlyList<Canvas> Canvases => canvases;

    static int SortingOrderOf(Component c) => c switch
    {
        SpriteRenderer s => s.SortingOrder,
        Trail t => t.SortingOrder,
        ParticleEmitter p => p.SortingOrder,
        Canvas cv => cv.SortingOrder,
        _ => 0,
    };

    static bool Shown(Component c) => c.HasOwner && !c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy &&
        (c is not SpriteRenderer s || (s.Visible && s.Sprite != null));

    static int Compare(Component a, Component b)
    {
        int d = SortingOrderOf(a).CompareTo(SortingOrderOf(b));
        return d != 0 ? d : a.GameObject.serial.CompareTo(b.GameObject.serial);
    }

    /// <summary>The world items to draw this frame, back to front (world canvases included).</summary>
    public ReadOnlySpan<Component> WorldOrder()
    {
        // The list itself is kept in drawing order: from one frame to the next only newcomers and
        // the odd changed sorting order are out of place, so one insertion pass is nearly free.
        InsertionSort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(world));
        int before = orderCount;
        if (order.Length < world.Count + canvases.Count) order = new Component[(world.Count + canvases.Count) * 2];
        orderCount = 0;
        foreach (var c in world) if (Shown(c)) order[orderCount++] = c;
        foreach (var cv in canvases) if (cv.Mode == CanvasMode.World && Shown(cv)) order[orderCount++] = cv;
        // Last frame's items past this frame's count are let go (a scene left behind among them).
        if (orderCount < before) Array.Clear(order, orderCount, Math.Min(before, order.Length) - orderCount);
        // The few world canvases join at the end and move back to their places.
        InsertionSort(order.AsSpan(0, orderCount));
        return order.AsSpan(0, orderCount);
    }

    static void InsertionSort(Span<Component> items)
    {
        for (int i = 1; i < items.Length; i++)
        {
            var c = items[i];
            if (Compare(items[i - 1], c) <= 0) continue;
            // Far out of place (a stage's worth of newcomers): the whole span is sorted at once.
            int j = i - 1;
            int moved = 0;
            while (j >= 0 && Compare(items[j], c) > 0)
            {
                items[j + 1] = items[j];
                j--;
                if (++moved > 64) break;
            }
            if (moved > 64)
            {
                // Put the one being moved back in the gap, then sort the rest wholesale.
                items[j + 1] = c;
                items.Sort(ByOrder);
                return;
            }
            items[j + 1] = c;
        }
    }

    /// <summary>Screen canvases, back to front.</summary>
    public IReadOnlyList<Canvas> ScreenOrder()
    {
        screenOrder.Clear();
        foreach (var cv in canvases) if (cv.Mode == CanvasMode.Screen && Shown(cv)) screenOrder.Add(cv);
        // Few canvases: an insertion sort keeps equal orders in creation order.
        for (int i = 1; i < screenOrder.Count; i++)
        {
            var c = screenOrder[i];
            int j = i - 1;
            while (j >= 0 && screenOrder[j].SortingOrder > c.SortingOrder) { screenOrder[j + 1] = screenOrder[j]; j--; }
            screenOrder[j + 1] = c;
        }
        return screenOrder;
    }

    /// <summary>The shown widgets of a canvas, back to front. The list is reused by the next call.</summary>
    public List<Graphic> GraphicsOf(Canvas canvas)
    {
        graphics.Clear();
        Collect(canvas.Transform, graphics);
        return graphics;
    }

    internal static void Collect(Transform t, List<Graphic> into)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.Visible) into.Add(g);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }
}
