using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Dashguard.Core;

/// <summary>
/// Moves bodies, keeps dynamic bodies out of static solids and finds trigger contacts. The broad
/// phase is a sort-and-sweep on x over an index array that stays nearly sorted from frame to frame,
/// so the insertion sort is close to linear and nothing is allocated per step. Right after the broad
/// phase a pair is dropped when the layer matrix says its two layers do not meet; only then come the
/// exact shape tests. Contacts are kept sorted by pair key, so this step's are told from last step's
/// by one merge of the two lists.
/// </summary>
public sealed class PhysicsWorld
{
    readonly Engine engine;
    readonly List<Body> bodies = new(256);
    readonly List<Collider> colliders = new(512);
    int nextId = 1;
    int stamp;
    bool dirtyLists;

    // Per-step working sets, reused.
    // Colliders in struct slots: storing into a Collider[] costs a type check per store.
    ColliderSlot[] sweep = new ColliderSlot[512];
    int sweepCount;
    readonly List<Collider> solidsStatic = new(64);
    readonly List<Collider> solidsDynamic = new(64);

    struct Pair
    {
        public Collider A, B;
        public bool Entered;
    }

    // What the sweep needs of a collider, in one flat array kept in sweep order: a pair is weighed,
    // and for circles and unrotated boxes tested exactly, without reading either collider.
    struct SweepBox
    {
        public float MinX, MaxX, MinY, MaxY;
        public uint LayerBit;
        public byte Layer, Kind;
        public bool Trigger, Moves;
        public float Cx, Cy, R;
        // A swept circle's centre at the start of the step (it ends at Cx, Cy).
        public float Sx, Sy;
        public GameObject? Owner;
        public Body? Body;
    }

    const byte OtherShape = 0, CircleShape = 1, BoxShape = 2, SweptCircleShape = 3;

    static void Fill(ref SweepBox b, Collider c)
    {
        b.MinX = c.bounds.Min.X; b.MaxX = c.bounds.Max.X; b.MinY = c.bounds.Min.Y; b.MaxY = c.bounds.Max.Y;
        b.LayerBit = 1u << c.layer; b.Layer = (byte)c.layer;
        b.Trigger = c.IsTrigger; b.Moves = Moves(c.body); b.Owner = c.owner; b.Body = c.body;
        if (c is CircleCollider circle)
        {
            b.Kind = CircleShape; b.Cx = circle.center.X; b.Cy = circle.center.Y; b.R = circle.worldRadius;
            if (c.body is { Continuous: true } body && body.stepMove != Vector2.Zero)
            {
                // The circle's whole path through the step: its box covers where it started too.
                b.Kind = SweptCircleShape;
                b.Sx = b.Cx - body.stepMove.X; b.Sy = b.Cy - body.stepMove.Y;
                b.MinX = MathF.Min(b.MinX, b.MinX - body.stepMove.X); b.MaxX = MathF.Max(b.MaxX, b.MaxX - body.stepMove.X);
                b.MinY = MathF.Min(b.MinY, b.MinY - body.stepMove.Y); b.MaxY = MathF.Max(b.MaxY, b.MaxY - body.stepMove.Y);
            }
        }
        else b.Kind = ((PolygonCollider)c).axisAligned ? BoxShape : OtherShape;
    }

    /// <summary>What the step decides for two colliders whose bounds overlap (their shapes up to date).</summary>
    internal static bool ShapesOverlap(Collider a, Collider b)
    {
        SweepBox ba = default, bb = default;
        Fill(ref ba, a);
        Fill(ref bb, b);
        return Overlap(ba, bb, a, b);
    }

    /// <summary>Exact overlap of two swept shapes whose bounds overlap; a turned polygon goes to the full test.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Overlap(in SweepBox a, in SweepBox b, Collider ca, Collider cb)
    {
        switch (a.Kind | b.Kind << 2)
        {
            case BoxShape | BoxShape << 2: return true;
            case CircleShape | CircleShape << 2:
            {
                float r = a.R + b.R, dx = a.Cx - b.Cx, dy = a.Cy - b.Cy;
                return dx * dx + dy * dy <= r * r;
            }
            case CircleShape | BoxShape << 2: return CircleBox(a, b);
            case BoxShape | CircleShape << 2: return CircleBox(b, a);
            case SweptCircleShape | CircleShape << 2: case SweptCircleShape | SweptCircleShape << 2: return PathCircle(a, b);
            case CircleShape | SweptCircleShape << 2: return PathCircle(b, a);
            case SweptCircleShape | BoxShape << 2: return PathBox(a, b);
            case BoxShape | SweptCircleShape << 2: return PathBox(b, a);
            default: return Shapes.Overlap(ca, cb);
        }
    }

    /// <summary>A swept circle's path against a circle (where the other ends its step): the segment's nearest point to it.</summary>
    static bool PathCircle(in SweepBox path, in SweepBox c)
    {
        float dx = path.Cx - path.Sx, dy = path.Cy - path.Sy;
        float len2 = dx * dx + dy * dy;
        float t = len2 > 0 ? Math.Clamp(((c.Cx - path.Sx) * dx + (c.Cy - path.Sy) * dy) / len2, 0f, 1f) : 1f;
        float nx = path.Sx + dx * t - c.Cx, ny = path.Sy + dy * t - c.Cy, r = path.R + c.R;
        return nx * nx + ny * ny <= r * r;
    }

    /// <summary>A swept circle's path against an unturned box: the circle at points along the path no farther apart than half its radius.</summary>
    static bool PathBox(in SweepBox path, in SweepBox box)
    {
        float dx = path.Cx - path.Sx, dy = path.Cy - path.Sy;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        int n = Math.Clamp((int)MathF.Ceiling(len / MathF.Max(path.R * 0.5f, 1e-3f)), 1, 64);
        var at = path;
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            at.Cx = path.Sx + dx * t;
            at.Cy = path.Sy + dy * t;
            if (CircleBox(at, box)) return true;
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool CircleBox(in SweepBox c, in SweepBox box)
    {
        // The nearest point of the box to the centre (the box's edges are in order: no checks needed).
        float dx = MathF.Min(MathF.Max(c.Cx, box.MinX), box.MaxX) - c.Cx, dy = MathF.Min(MathF.Max(c.Cy, box.MinY), box.MaxY) - c.Cy;
        return dx * dx + dy * dy <= c.R * c.R;
    }

    SweepBox[] boxes = new SweepBox[512];
    int boxCount;
    const int Lanes = 8;

    /// <summary>
    /// The boxes of one layer in sweep order: their places in the sweep and their edges, one array
    /// each, padded past the count with boxes that meet nothing, so the scan compares eight at once.
    /// A box looks for partners only in the runs of the layers its own meets: in a crowd of demons
    /// that do not meet each other, a demon's scan reads the few others, not the crowd around it.
    /// </summary>
    sealed class LayerRun
    {
        public int[] At = new int[64 + Lanes];
        public float[] MinX = new float[64 + Lanes], MinY = new float[64 + Lanes], MaxY = new float[64 + Lanes];
        public int Count, Next;

        public void Add(int at, in SweepBox b)
        {
            if (Count + Lanes >= At.Length)
            {
                int size = At.Length * 2;
                Array.Resize(ref At, size); Array.Resize(ref MinX, size); Array.Resize(ref MinY, size); Array.Resize(ref MaxY, size);
            }
            At[Count] = at; MinX[Count] = b.MinX; MinY[Count] = b.MinY; MaxY[Count] = b.MaxY;
            Count++;
        }

        public void Pad()
        {
            for (int i = Count; i < Count + Lanes; i++) { MinX[i] = float.PositiveInfinity; MinY[i] = float.PositiveInfinity; MaxY[i] = float.NegativeInfinity; }
        }
    }

    readonly LayerRun?[] runs = new LayerRun?[LayerCount];
    // A box's partners found in the runs it reads, put back in sweep order when two runs gave some.
    int[] found = new int[64];
    // Eight lanes at once where the processor has them, one box at a time elsewhere (same pairs, same order).
    internal bool wideScan = WideScanAvailable;
    // Apart from the constructor: code that asks about the processor's vectors is compiled at start,
    // not ahead, and this keeps that to one small method.
    static readonly bool WideScanAvailable = Vector256.IsHardwareAccelerated;

    // This step's contacts in the order found, and those of last step that came apart.
    Pair[] pairs = new Pair[256], exits = new Pair[64];
    int pairCount, exitCount;
    // The colliders that are the lower id of some contact, this step and last step: each keeps its
    // partners of both steps, so a contact is told from last step's by a scan of a few partners.
    ColliderSlot[] holders = new ColliderSlot[128], previousHolders = new ColliderSlot[128];
    int holderCount, previousHolderCount;

    public const int LayerCount = 32;
    // Bit j of layerMasks[i]: layers i and j meet. Every layer meets every other until told otherwise.
    readonly uint[] layerMasks = EveryLayerMeets();

    public Vector2 Gravity = new(0, -9.81f);

    internal PhysicsWorld(Engine engine) { this.engine = engine; }

    public int ColliderCount => colliders.Count;
    public int ContactCount => pairCount;

    /// <summary>This step's contact at <paramref name="index"/> (below <see cref="ContactCount"/>), in the order the step found them.</summary>
    public (Collider A, Collider B, bool Entered) Contact(int index)
    {
        if ((uint)index >= (uint)pairCount) throw new ArgumentOutOfRangeException(nameof(index));
        var p = pairs[index];
        return (p.A, p.B, p.Entered);
    }

    /// <summary>
    /// Whether the trigger step compares eight boxes at once, where the processor has the lanes (on
    /// by default there); off, one box at a time. Both find the same pairs in the same order.
    /// </summary>
    public bool WideScan { get => wideScan; set => wideScan = value && WideScanAvailable; }

    /// <summary>Whether colliders of the two layers meet (both ways); a change counts from the next step.</summary>
    public void SetLayersMeet(int a, int b, bool meet)
    {
        if ((uint)a >= LayerCount || (uint)b >= LayerCount) throw new ArgumentOutOfRangeException(a >= LayerCount || a < 0 ? nameof(a) : nameof(b), $"a collision layer is 0 to {LayerCount - 1}");
        if (meet) { layerMasks[a] |= 1u << b; layerMasks[b] |= 1u << a; }
        else { layerMasks[a] &= ~(1u << b); layerMasks[b] &= ~(1u << a); }
    }

    public bool LayersMeet(int a, int b) => (layerMasks[a] & (1u << b)) != 0;

    internal void Add(Body b) => bodies.Add(b);
    internal void Remove(Body b) { bodies.Remove(b); }

    internal void Add(Collider c)
    {
        c.id = nextId++;
        colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        // Removal from the big list is deferred to the next step: a destroy flush may remove hundreds.
        c.id = -c.id;
        dirtyLists = true;
    }

    void Compact()
    {
        // A removed collider that held no contact last step gives its partner lists back now; one
        // that did gives them back once its contacts have come apart.
        foreach (var c in colliders)
            if (c.id < 0 && c.partnerCount == 0) ReleasePartners(c);
        colliders.RemoveAll(static c => c.id < 0);
        dirtyLists = false;
    }

    static bool BodyLive(Body b) => b.Simulated && b.HasOwner && !b.GameObject.IsDestroying && b.GameObject.ActiveInHierarchy;

    internal void Step(float dt)
    {
        if (dirtyLists) Compact();

        foreach (var b in bodies)
        {
            b.stepMove = Vector2.Zero;
            if (!BodyLive(b) || b.Type == BodyType.Static) continue;
            if (b.Type == BodyType.Dynamic) b.Velocity += Gravity * (b.GravityScale * dt);
            var t = b.Transform;
            if (b.Velocity != Vector2.Zero)
            {
                b.stepMove = b.Velocity * dt;
                t.Position += new Vector3(b.stepMove, 0);
            }
            if (b.AngularVelocity != 0) t.Rotate(new Vector3(0, 0, b.AngularVelocity * dt));
            b.Grounded = false;
        }

        // Shapes and the sets this step works on.
        stamp++;
        solidsStatic.Clear();
        solidsDynamic.Clear();
        int live = 0;
        foreach (var c in colliders)
        {
            if (!c.IsLive) continue;
            if (c.bodyVersion != GameObject.structureVersion)
            {
                c.body = c.GameObject.GetComponentInParent<Body>();
                c.bodyVersion = GameObject.structureVersion;
            }
            if (c.body != null && !BodyLive(c.body)) continue;
            c.UpdateShape();
            c.shapeFrame = engine.Time.Frame;
            c.liveStamp = stamp;
            live++;
            if (!c.IsTrigger)
            {
                if (c.body == null || c.body.Type == BodyType.Static) solidsStatic.Add(c);
                else if (c.body.Type == BodyType.Dynamic) solidsDynamic.Add(c);
            }
        }

        // The sweep keeps last step's order (nearly sorted); newcomers join at the end.
        if (sweep.Length < live) Array.Resize(ref sweep, live * 2);
        int n = 0;
        for (int i = 0; i < sweepCount; i++)
        {
            var c = sweep[i].C;
            if (c.liveStamp == stamp) { c.sweepStamp = stamp; sweep[n++].C = c; }
        }
        foreach (var c in colliders)
            if (c.liveStamp == stamp && c.sweepStamp != stamp) { c.sweepStamp = stamp; sweep[n++].C = c; }
        for (int i = n; i < sweepCount; i++) sweep[i].C = null!;
        sweepCount = n;
        // A crowd that has cleared gives back the room it took: the working arrays shrink to twice
        // what is live once that is under a quarter of their length.
        if (sweep.Length > 1024 && n * 4 < sweep.Length)
        {
            Array.Resize(ref sweep, Math.Max(512, n * 2));
            boxes = new SweepBox[sweep.Length];
            boxCount = 0;
            Array.Clear(runs);
            // The crowd's spare partner lists go too, but for a few of each size.
            foreach (var spare in spareLists)
                while (spare.Count > SparesKept) spare.Pop();
        }

        ResolveSolids();
        FindPairs();
    }

    void ResolveSolids()
    {
        // Two passes settle a body wedged in a corner between a floor and a wall.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var d in solidsDynamic)
            {
                foreach (var s in solidsStatic)
                {
                    if (!d.bounds.Overlaps(s.bounds)) continue;
                    var a = d.bounds;
                    var b = s.bounds;
                    float left = b.Max.X - a.Min.X, right = a.Max.X - b.Min.X;
                    float down = b.Max.Y - a.Min.Y, up = a.Max.Y - b.Min.Y;
                    float px = left < right ? left : -right;
                    float py = down < up ? down : -up;
                    var body = d.body!;
                    Vector3 push;
                    if (MathF.Abs(py) <= MathF.Abs(px))
                    {
                        push = new Vector3(0, py, 0);
                        if (py > 0) { body.Grounded = true; if (body.Velocity.Y < 0) body.Velocity.Y = 0; }
                        else if (body.Velocity.Y > 0) body.Velocity.Y = 0;
                    }
                    else
                    {
                        push = new Vector3(px, 0, 0);
                        if (px > 0 ? body.Velocity.X < 0 : body.Velocity.X > 0) body.Velocity.X = 0;
                    }
                    body.Transform.Position += push;
                    d.UpdateShape();
                }
            }
        }
    }

    void FindPairs()
    {
        // The boxes and layers go into a flat array in last step's order, and the insertion sort
        // (last step's order is nearly right) moves box and collider together: comparing left edges
        // then reads one array instead of a thousand colliders scattered over the heap.
        if (boxes.Length < sweepCount) Array.Resize(ref boxes, sweep.Length);
        var box = boxes;
        for (int i = 0; i < sweepCount; i++) Fill(ref box[i], sweep[i].C);
        // Boxes beyond this step's count let go of their objects, so destroyed ones can go.
        for (int i = sweepCount; i < boxCount; i++) box[i] = default;
        boxCount = sweepCount;
        for (int i = 1; i < sweepCount; i++)
        {
            float key = box[i].MinX;
            if (box[i - 1].MinX <= key) continue;
            var moving = box[i];
            var c = sweep[i].C;
            int j = i - 1;
            while (j >= 0 && box[j].MinX > key) { box[j + 1] = box[j]; sweep[j + 1] = sweep[j]; j--; }
            box[j + 1] = moving;
            sweep[j + 1].C = c;
        }

        // Last step's partners become the ones to look this step's up in.
        (previousHolders, holders) = (holders, previousHolders);
        previousHolderCount = holderCount;
        holderCount = 0;
        for (int i = 0; i < previousHolderCount; i++) previousHolders[i].C.TurnPartners();
        // Older references beyond this step's count are dropped, so destroyed objects can go.
        int staleCount = pairCount;
        pairCount = 0;

        if (wideScan) ScanWide(); else ScanNarrow();
        for (int i = pairCount; i < staleCount; i++) pairs[i] = default;
        // What is left of last step's partners came apart.
        int staleExits = exitCount;
        exitCount = 0;
        for (int i = 0; i < previousHolderCount; i++)
        {
            var lo = previousHolders[i].C;
            var left = lo.previousPartners;
            for (int k = 0; k < lo.previousPartnerCount; k++)
            {
                if (left[k].C == null) continue;
                if (exitCount == exits.Length) Array.Resize(ref exits, exitCount * 2);
                exits[exitCount++] = new Pair { A = lo, B = left[k].C };
                left[k].C = null!;
            }
            lo.previousPartnerCount = 0;
            previousHolders[i].C = null!;
            // Lists go back to the spares as soon as a collider's contacts are over, or a big one once
            // its crowd has thinned out: the lists in use follow this step's crowding, not the worst
            // so far, and the spares stop growing once a scene has seen its busiest moment.
            if (lo.partnerCount == 0) ReleasePartners(lo);
            else if (lo.previousPartners.Length > PartnerList && lo.previousPartners.Length > 2 * lo.partnerCount)
            {
                ReturnList(lo.previousPartners);
                lo.previousPartners = Array.Empty<ColliderSlot>();
            }
        }
        // Last step's exits past this step's count go too: a scene left behind would stay reachable through them.
        for (int i = exitCount; i < staleExits; i++) exits[i] = default;
    }

    /// <summary>
    /// Every box against the boxes after it in sweep order, on the layers its own meets, whose left
    /// edge is not past its right edge: eight at a time, comparing left edges and both y edges at
    /// once; only boxes that overlap go on, in sweep order, as the one-box scan finds them.
    /// </summary>
    void ScanWide()
    {
        var box = boxes;
        uint present = 0;
        foreach (var r in runs) if (r != null) { r.Count = 0; r.Next = 0; }
        for (int i = 0; i < sweepCount; i++)
        {
            (runs[box[i].Layer] ??= new LayerRun()).Add(i, box[i]);
            present |= box[i].LayerBit;
        }
        for (uint bits = present; bits != 0; bits &= bits - 1) runs[BitOperations.TrailingZeroCount(bits)]!.Pad();

        for (int i = 0; i < sweepCount; i++)
        {
            // The run of this box's layer passes it: every run's next box now comes after it in the sweep.
            runs[box[i].Layer]!.Next++;
            var right = Vector256.Create(box[i].MaxX);
            var top = Vector256.Create(box[i].MaxY);
            var bottom = Vector256.Create(box[i].MinY);
            int count = 0, sources = 0;
            for (uint layers = layerMasks[box[i].Layer] & present; layers != 0; layers &= layers - 1)
            {
                var run = runs[BitOperations.TrailingZeroCount(layers)]!;
                ref float minX = ref MemoryMarshal.GetArrayDataReference(run.MinX);
                ref float minY = ref MemoryMarshal.GetArrayDataReference(run.MinY);
                ref float maxY = ref MemoryMarshal.GetArrayDataReference(run.MaxY);
                int before = count;
                for (int j = run.Next; ; j += Lanes)
                {
                    var inX = Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref minX, (nuint)j), right);
                    var meet = inX & Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref minY, (nuint)j), top)
                                   & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref maxY, (nuint)j), bottom);
                    for (uint bits = meet.ExtractMostSignificantBits(); bits != 0; bits &= bits - 1)
                    {
                        if (count == found.Length) Array.Resize(ref found, count * 2);
                        found[count++] = run.At[j + BitOperations.TrailingZeroCount(bits)];
                    }
                    // Left edges rise along the run: once one is past, all after it are.
                    if (inX.ExtractMostSignificantBits() != 0xFF) break;
                }
                if (count > before) sources++;
            }
            if (sources > 1) found.AsSpan(0, count).Sort();
            for (int k = 0; k < count; k++) Consider(i, found[k]);
        }
    }

    /// <summary>Every box against every box after it in sweep order whose left edge is not past its right edge, one at a time.</summary>
    void ScanNarrow()
    {
        var box = boxes;
        for (int i = 0; i < sweepCount; i++)
        {
            float maxX = box[i].MaxX, minY = box[i].MinY, maxY = box[i].MaxY;
            for (int j = i + 1; j < sweepCount; j++)
            {
                if (box[j].MinX > maxX) break;
                if (box[j].MinY > maxY || minY > box[j].MaxY) continue;
                Consider(i, j);
            }
        }
    }

    /// <summary>Two swept colliders whose bounds overlap: a contact if their layers meet, one side is a trigger, one moves, and their shapes overlap.</summary>
    void Consider(int i, int j)
    {
        ref var bi = ref boxes[i];
        ref var bj = ref boxes[j];
        if ((layerMasks[bi.Layer] & bj.LayerBit) == 0) return;
        if (!bi.Trigger && !bj.Trigger) return;
        if (bi.Owner == bj.Owner) return;
        if (bi.Body != null && bi.Body == bj.Body) return;
        if (!bi.Moves && !bj.Moves) return;
        var a = sweep[i].C;
        var b = sweep[j].C;
        if (!Overlap(bi, bj, a, b)) return;
        var (lo, hi) = a.id < b.id ? (a, b) : (b, a);
        if (pairCount == pairs.Length) Array.Resize(ref pairs, pairCount * 2);
        bool stayed = lo.TakePreviousPartner(hi);
        if (lo.partnerCount == 0)
        {
            if (holderCount == holders.Length) Array.Resize(ref holders, holderCount * 2);
            holders[holderCount++].C = lo;
        }
        AddPartner(lo, hi);
        pairs[pairCount++] = new Pair { A = lo, B = hi, Entered = !stayed };
    }

    // Partner lists of eight, sixteen, thirty-two..., handed from removed colliders to new ones and
    // from a list that grew to the next one that must: after the first crowded moments of a scene,
    // contacts come and go without allocating. Few colliders ever touch more than eight.
    const int PartnerList = 8;
    const int SparesKept = 64;
    readonly Stack<ColliderSlot[]>[] spareLists = SpareLists(16);

    // Plain loops: a generic call over a value type here is compiled at start even in a build compiled ahead.
    static uint[] EveryLayerMeets()
    {
        var masks = new uint[LayerCount];
        for (int i = 0; i < masks.Length; i++) masks[i] = uint.MaxValue;
        return masks;
    }

    static Stack<ColliderSlot[]>[] SpareLists(int classes)
    {
        var lists = new Stack<ColliderSlot[]>[classes];
        for (int i = 0; i < classes; i++) lists[i] = new Stack<ColliderSlot[]>(64);
        return lists;
    }

    static int SizeClass(int length) => System.Numerics.BitOperations.Log2((uint)(length / PartnerList));

    ColliderSlot[] RentList(int length)
    {
        var spare = spareLists[SizeClass(length)];
        return spare.Count > 0 ? spare.Pop() : new ColliderSlot[length];
    }

    void ReturnList(ColliderSlot[] list)
    {
        if (list.Length < PartnerList) return;
        int size = SizeClass(list.Length);
        if (size >= spareLists.Length) return;
        Array.Clear(list);
        spareLists[size].Push(list);
    }

    void AddPartner(Collider lo, Collider hi)
    {
        if (lo.partnerCount == lo.partners.Length)
        {
            var grown = RentList(Math.Max(PartnerList, lo.partnerCount * 2));
            lo.partners.AsSpan(0, lo.partnerCount).CopyTo(grown);
            ReturnList(lo.partners);
            lo.partners = grown;
        }
        lo.partners[lo.partnerCount++].C = hi;
    }

    void ReleasePartners(Collider c)
    {
        ReturnList(c.partners);
        ReturnList(c.previousPartners);
        c.partners = c.previousPartners = Array.Empty<ColliderSlot>();
        c.partnerCount = c.previousPartnerCount = 0;
    }

    static bool Moves(Body? b) => b != null && b.Type != BodyType.Static;

    internal void DispatchTriggers()
    {
        // Exits first, for pairs that came apart (both objects still there).
        for (int i = 0; i < exitCount; i++)
        {
            ref var p = ref exits[i];
            if (((p.A.owner!.triggerKinds | p.B.owner!.triggerKinds) & TriggerHandlers.Exit) == 0) continue;
            if (!Alive(p.A) || !Alive(p.B)) continue;
            Send(p.A, p.B, 2);
        }
        for (int i = 0; i < pairCount; i++)
        {
            var p = pairs[i];
            byte kind = p.Entered ? TriggerHandlers.Enter : TriggerHandlers.Stay;
            // Nobody on either side handles this kind of contact: nothing to call.
            if (((p.A.owner!.triggerKinds | p.B.owner!.triggerKinds) & kind) == 0) continue;
            if (!p.A.IsLive || !p.B.IsLive) continue;
            Send(p.A, p.B, p.Entered ? 0 : 1);
        }
    }

    static bool Alive(Collider c) => c.owner != null && !c.owner.IsDestroying;

    static readonly Action<Behaviour, Collider>[] Callbacks =
    {
        static (b, o) => b.OnTriggerEnter(o),
        static (b, o) => b.OnTriggerStay(o),
        static (b, o) => b.OnTriggerExit(o),
    };

    static readonly string[] CallbackNames = { "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit" };

    void Send(Collider a, Collider b, int kind)
    {
        if (!SendTo(a, b, kind)) return;
        SendTo(b, a, kind);
    }

    /// <summary>Calls the handling behaviours of <paramref name="self"/>'s object; false once either side is gone.</summary>
    bool SendTo(Collider self, Collider other, int kind)
    {
        var go = self.owner!;
        byte bit = (byte)(1 << kind);
        if ((go.triggerKinds & bit) == 0) return true;
        var handlers = go.triggerHandlers;
        for (int i = 0; i < handlers.Length; i++)
        {
            var beh = handlers[i];
            if ((beh.triggerKinds & bit) == 0 || !beh.started || !beh.IsActiveAndEnabled) continue;
            engine.Call(beh, CallbackNames[kind], Callbacks[kind], other);
            if (kind != 2 && (!self.IsLive || !other.IsLive)) return false;
            if (kind == 2 && (!Alive(self) || !Alive(other))) return false;
        }
        return true;
    }

    /// <summary>Every live collider whose shape holds the world point.</summary>
    public void OverlapPoint(Vector2 point, List<Collider> into)
    {
        foreach (var c in colliders)
            if (c.id > 0 && c.IsLive && c.OverlapPoint(point)) into.Add(c);
    }

    /// <summary>Whether the two colliders are in contact as of the last step.</summary>
    public bool Touching(Collider a, Collider b)
    {
        var (lo, hi) = a.id < b.id ? (a, b) : (b, a);
        for (int i = 0; i < lo.partnerCount; i++) if (lo.partners[i].C == hi) return true;
        return false;
    }
}
