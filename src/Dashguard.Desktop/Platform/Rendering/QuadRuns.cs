namespace Dashguard.Desktop.Platform;

/// <summary>
/// Which draw call each quad of a frame goes into. Quads come in painting order; a quad whose
/// texture differs from the last run's would open a new draw call, but it may join an earlier run
/// of its texture instead when nothing drawn since that run covers any of its pixels: quads that
/// share no pixel blend the same in either order, so the picture is the same to the bit. Two texts
/// side by side each drawing their outline page and then their glyph page are then two draw calls
/// in all, not two each. Every run keeps up to <see cref="BoxesPerRun"/> boxes (in target pixels)
/// that hold its quads, and a quad looks back past runs whose boxes it misses, up to
/// <see cref="LookBack"/> of them. One box a run would soon cover the screen: the glyph run of a
/// column of texts with a label above them spans them all.
/// </summary>
internal sealed class QuadRuns
{
    /// <summary>How many runs a quad may look back past for one of its texture.</summary>
    public const int LookBack = 16;
    /// <summary>Boxes a run keeps around its quads; past that, a quad's box is merged into the one it grows least.</summary>
    public const int BoxesPerRun = 4;
    /// <summary>Pixels added around a quad's corners: the rasterizer snaps corners to its own grid, and a pixel is drawn by its centre.</summary>
    const float Margin = 1f;

    struct Box { public float X0, Y0, X1, Y1; }

    uint[] texture = new uint[64];
    bool[] opaque = new bool[64];
    int[] count = new int[64];
    // BoxesPerRun boxes a run, of which boxCount[run] are in use.
    Box[] box = new Box[64 * BoxesPerRun];
    byte[] boxCount = new byte[64];
    ushort[] runOf = new ushort[1024];

    /// <summary>Runs so far, in drawing order.</summary>
    public int Count { get; private set; }
    /// <summary>Quads so far.</summary>
    public int Quads { get; private set; }
    /// <summary>Some quad joined a run before the last: the quads must be put in run order before they are drawn.</summary>
    public bool Reordered { get; private set; }

    public uint TextureOf(int run) => texture[run];
    public bool IsOpaque(int run) => opaque[run];
    public int QuadsIn(int run) => count[run];
    /// <summary>The run a quad (by the order it came in) is drawn in.</summary>
    public int RunOf(int quad) => runOf[quad];

    public void Clear() { Count = Quads = 0; Reordered = false; }

    /// <summary>Places the next quad, given its corners in target pixels; returns the run it is drawn in.</summary>
    public int Add(uint tex, bool isOpaque, float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy)
    {
        var q = new Box
        {
            X0 = MathF.Min(MathF.Min(ax, bx), MathF.Min(cx, dx)) - Margin,
            Y0 = MathF.Min(MathF.Min(ay, by), MathF.Min(cy, dy)) - Margin,
            X1 = MathF.Max(MathF.Max(ax, bx), MathF.Max(cx, dx)) + Margin,
            Y1 = MathF.Max(MathF.Max(ay, by), MathF.Max(cy, dy)) + Margin,
        };
        // A corner that is not a number could be anywhere: such a quad lets nothing past it.
        if (!(q.X0 <= q.X1 && q.Y0 <= q.Y1)) q = new Box { X0 = float.NegativeInfinity, Y0 = float.NegativeInfinity, X1 = float.PositiveInfinity, Y1 = float.PositiveInfinity };
        int run = -1;
        int last = Count - 1;
        if (last >= 0 && texture[last] == tex && opaque[last] == isOpaque) run = last;
        else
        {
            // Back past runs the quad misses, to the nearest of its own texture.
            for (int k = last; k >= 0 && k >= last - LookBack; k--)
            {
                if (texture[k] == tex && opaque[k] == isOpaque) { run = k; Reordered = true; break; }
                if (!Apart(k, q)) break;
            }
        }
        if (run < 0) run = Open(tex, isOpaque, q);
        else Hold(run, q);
        count[run]++;
        if (Quads == runOf.Length) Array.Resize(ref runOf, runOf.Length * 2);
        runOf[Quads++] = (ushort)run;
        return run;
    }

    int Open(uint tex, bool isOpaque, in Box q)
    {
        if (Count == texture.Length)
        {
            int n = Count * 2;
            Array.Resize(ref texture, n);
            Array.Resize(ref opaque, n);
            Array.Resize(ref count, n);
            Array.Resize(ref boxCount, n);
            Array.Resize(ref box, n * BoxesPerRun);
        }
        texture[Count] = tex;
        opaque[Count] = isOpaque;
        count[Count] = 0;
        box[Count * BoxesPerRun] = q;
        boxCount[Count] = 1;
        return Count++;
    }

    /// <summary>Grows the run's boxes to hold the quad: the box it touches, else a new one while there is room, else the one it grows least.</summary>
    void Hold(int run, in Box q)
    {
        var boxes = box.AsSpan(run * BoxesPerRun, boxCount[run]);
        int best = 0;
        float growth = float.PositiveInfinity;
        for (int i = 0; i < boxes.Length; i++)
        {
            if (!Apart(boxes[i], q)) { best = i; growth = 0; break; }
            float g = Area(Union(boxes[i], q)) - Area(boxes[i]);
            if (g < growth) { best = i; growth = g; }
        }
        if (growth > 0 && boxes.Length < BoxesPerRun)
        {
            box[run * BoxesPerRun + boxCount[run]++] = q;
            return;
        }
        boxes[best] = Union(boxes[best], q);
    }

    static Box Union(in Box a, in Box b) => new()
    {
        X0 = MathF.Min(a.X0, b.X0), Y0 = MathF.Min(a.Y0, b.Y0),
        X1 = MathF.Max(a.X1, b.X1), Y1 = MathF.Max(a.Y1, b.Y1),
    };

    static float Area(in Box b) => (b.X1 - b.X0) * (b.Y1 - b.Y0);

    /// <summary>The quad misses every box of the run.</summary>
    bool Apart(int run, in Box q)
    {
        foreach (ref readonly var b in box.AsSpan(run * BoxesPerRun, boxCount[run]))
            if (!Apart(b, q)) return false;
        return true;
    }

    /// <summary>The boxes share no point.</summary>
    static bool Apart(in Box a, in Box b) => a.X1 < b.X0 || b.X1 < a.X0 || a.Y1 < b.Y0 || b.Y1 < a.Y0;
}
