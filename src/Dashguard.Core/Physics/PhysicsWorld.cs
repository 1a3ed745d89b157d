using System.Numerics;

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

    struct SweepBox
    {
        public float MinX, MaxX, MinY, MaxY;
        public uint LayerBit;
    }

    SweepBox[] boxes = new SweepBox[512];

    // This step's contacts in the order found, and those of last step that came apart.
    Pair[] pairs = new Pair[256], exits = new Pair[64];
    int pairCount, exitCount;
    // The colliders that are the lower id of some contact, this step and last step: each keeps its
    // partners of both steps, so a contact is told from last step's by a scan of a few partners.
    ColliderSlot[] holders = new ColliderSlot[128], previousHolders = new ColliderSlot[128];
    int holderCount, previousHolderCount;

    public const int LayerCount = 32;
    // Bit j of layerMasks[i]: layers i and j meet. Every layer meets every other until told otherwise.
    readonly uint[] layerMasks = Enumerable.Repeat(uint.MaxValue, LayerCount).ToArray();

    public Vector2 Gravity = new(0, -9.81f);

    internal PhysicsWorld(Engine engine) { this.engine = engine; }

    public int ColliderCount => colliders.Count;
    public int ContactCount => pairCount;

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
            if (!BodyLive(b) || b.Type == BodyType.Static) continue;
            if (b.Type == BodyType.Dynamic) b.Velocity += Gravity * (b.GravityScale * dt);
            var t = b.Transform;
            if (b.Velocity != Vector2.Zero) t.Position += new Vector3(b.Velocity * dt, 0);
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
        // Insertion sort by left edge: last step's order is nearly right.
        for (int i = 1; i < sweepCount; i++)
        {
            var c = sweep[i].C;
            float key = c.bounds.Min.X;
            int j = i - 1;
            while (j >= 0 && sweep[j].C.bounds.Min.X > key) { sweep[j + 1] = sweep[j]; j--; }
            sweep[j + 1].C = c;
        }
        // The sweep reads the boxes and layers from flat arrays in sweep order, not from each collider.
        if (boxes.Length < sweepCount) Array.Resize(ref boxes, sweep.Length);
        for (int i = 0; i < sweepCount; i++)
        {
            var c = sweep[i].C;
            boxes[i] = new SweepBox { MinX = c.bounds.Min.X, MaxX = c.bounds.Max.X, MinY = c.bounds.Min.Y, MaxY = c.bounds.Max.Y, LayerBit = 1u << c.layer };
        }

        // Last step's partners become the ones to look this step's up in.
        (previousHolders, holders) = (holders, previousHolders);
        previousHolderCount = holderCount;
        holderCount = 0;
        for (int i = 0; i < previousHolderCount; i++) previousHolders[i].C.TurnPartners();
        int staleCount = pairCount;
        pairCount = 0;
        var masks = layerMasks;
        var box = boxes;

        for (int i = 0; i < sweepCount; i++)
        {
            float maxX = box[i].MaxX, minY = box[i].MinY, maxY = box[i].MaxY;
            uint meets = masks[sweep[i].C.layer];
            Collider? a = null;
            bool aTrigger = false, aMoves = false;
            for (int j = i + 1; j < sweepCount; j++)
            {
                if (box[j].MinX > maxX) break;
                if (box[j].MinY > maxY || minY > box[j].MaxY) continue;
                if ((meets & box[j].LayerBit) == 0) continue;
                if (a == null) { a = sweep[i].C; aTrigger = a.IsTrigger; aMoves = Moves(a.body); }
                var b = sweep[j].C;
                if (!aTrigger && !b.IsTrigger) continue;
                if (a.owner == b.owner) continue;
                if (a.body != null && a.body == b.body) continue;
                if (!aMoves && !Moves(b.body)) continue;
                if (!Shapes.Overlap(a, b)) continue;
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
        }

        // What is left of last step's partners came apart.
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
            if (lo.id < 0) ReleasePartners(lo);
        }
        // Drop older references beyond this step's count, so destroyed objects can go.
        for (int i = pairCount; i < staleCount; i++) pairs[i] = default;
    }

    // Partner lists of eight, sixteen, thirty-two..., handed from removed colliders to new ones and
    // from a list that grew to the next one that must: after the first crowded moments of a scene,
    // contacts come and go without allocating. Few colliders ever touch more than eight.
    const int PartnerList = 8;
    readonly Stack<ColliderSlot[]>[] spareLists = Enumerable.Range(0, 16).Select(_ => new Stack<ColliderSlot[]>(64)).ToArray();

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

    static readonly Action<Behaviour, Collider>[] callbacks =
    {
        static (b, o) => b.OnTriggerEnter(o),
        static (b, o) => b.OnTriggerStay(o),
        static (b, o) => b.OnTriggerExit(o),
    };

    static readonly string[] callbackNames = { "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit" };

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
            engine.Call(beh, callbackNames[kind], callbacks[kind], other);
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
