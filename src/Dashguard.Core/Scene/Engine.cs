using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// The engine: owns the live objects and runs the frame. One tick, in this order:
/// clamp the real frame time; scaled time = real x scale; apply a scene load asked for last frame;
/// sample input; <c>Start</c> of new behaviours; physics step (skipped while the scaled step is 0);
/// trigger callbacks; UI events; <c>Update</c>; tweens; routines whose waits are over; animation,
/// trails and particles; delayed and queued destroys; preferences written; the interface scale;
/// draw; audio fed.
/// Lists are never changed while iterated: objects created during a phase join at the next start
/// phase, destroyed ones leave at the flush.
/// </summary>
public sealed class Engine
{
    readonly IClock clock;
    double lastClock;
    readonly IInputSource? inputSource;
    readonly ITextSource? textSource;

    internal readonly List<GameObject> objects = new(1024);
    readonly List<Behaviour> behaviours = new(1024);
    List<Behaviour> startQueue = new(256), startBatch = new(256);
    readonly List<GameObject> destroyQueue = new(64);
    readonly List<(GameObject obj, double at)> delayedDestroys = new(64);
    internal readonly List<ITicking> tickers = new(256);
    readonly List<Camera> cameras = new(4);
    int nextSerial;
    int objectHoles;
    // Objects of pooled templates put aside, oldest first, and how many physics steps have run:
    // an object comes back only after a step has let go of its last life's contacts.
    readonly Dictionary<Template, Pool> pools = new();
    // The same pools in a list, walked by the trim without allocating.
    readonly List<Pool> poolList = new();
    int physicsSteps;
    /// <summary>At most this many objects of one template are kept aside: a dash through a crowd of a hundred strikes dozens at once.</summary>
    const int PoolLimit = 256;
    /// <summary>
    /// Every so many physics steps (ten seconds), each template lets go of the objects it kept aside
    /// that were not asked for since the last time: after a crowd has cleared, its demons' trees do
    /// not stay in memory for the rest of the scene, and a pool keeps what the play of the last ten
    /// seconds needed.
    /// </summary>
    const int PoolTrimSteps = 600;

    /// <summary>A template's objects put aside, and the fewest it held since the last trim (those were never needed).</summary>
    sealed class Pool
    {
        public readonly Queue<GameObject> Spare = new(16);
        public int Fewest;
    }
    // The lists an object tree is woken from; registering may register more from an Awake.
    readonly Stack<List<GameObject>> spareAdded = new();

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public Log Log { get; }
    public GameRandom Random { get; }
    /// <summary>The seed the engine was started with.</summary>
    public ulong Seed { get; }
    public SceneManager Scenes { get; }
    public CoroutineRunner Coroutines { get; }
    public PhysicsWorld Physics { get; }
    public AudioMixer Audio { get; } = new();
    public PreferenceStore Prefs { get; }
    public UiSystem UI { get; }
    public TweenRunner Tweens { get; }
    public Drawables Drawables { get; } = new();
    /// <summary>How the game is shown to a player who asked for calmer pictures.</summary>
    public Presentation Presentation { get; } = new();
    public IRenderer? Renderer { get; set; }
    public IAudioOutput? AudioOutput { get; set; }
    /// <summary>
    /// Another engine shown beneath this one's screen canvases, picture and sound, in place of this
    /// one's world: a recorded run being watched, with this engine's controls drawn over it. Null
    /// for none.
    /// </summary>
    public Engine? Underlay { get; set; }

    /// <summary>Exceptions caught in behaviours and routines since the start.</summary>
    public int ExceptionCount { get; private set; }
    public IReadOnlyList<GameObject> Objects => objects;
    public int LiveObjectCount => objects.Count - objectHoles;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        clock = options.Clock ?? new ManualClock();
        lastClock = clock.Now;
        inputSource = options.Input;
        textSource = options.Text;
        Renderer = options.Renderer;
        AudioOutput = options.AudioOutput;
        Log = options.Log ?? new Log();
        Prefs = options.Prefs ?? new PreferenceStore(null, Log);
        Seed = options.Seed;
        checkFinite = options.CheckFinitePositions;
        Random = new GameRandom(options.Seed);
        Scenes = new SceneManager(this);
        Coroutines = new CoroutineRunner(this);
        Physics = new PhysicsWorld(this);
        UI = new UiSystem(this);
        Tweens = new TweenRunner(this);
    }

    /// <summary>The camera that draws the world: the first live camera marked main, else the first live one.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (!c.GameObject.ActiveInHierarchy) continue;
                if (c.IsMain) return c;
                first ??= c;
            }
            return first;
        }
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>One frame as the headless host runs it: one step of the rules, then the picture and the sound.</summary>
    public void Tick()
    {
        Step();
        Render();
    }

    /// <summary>
    /// One step of the rules, everything but the picture and the sound: the window runs as many of
    /// these as the wall clock holds (see <see cref="FixedStepper"/>), then renders once.
    /// </summary>
    public void Step()
    {
        double now = clock.Now;
        Time.Advance(now - lastClock);
        lastClock = now;

        Scenes.ApplyPending();
        Input.Begin(inputSource != null ? inputSource.Sample(this) : default, textSource?.TakeTyped() ?? "");
        RunStarts();
        if (Time.Delta > 0)
        {
            Physics.Step(Time.Delta);
            physicsSteps++;
            if (physicsSteps % PoolTrimSteps == 0) TrimPools();
            Physics.DispatchTriggers();
        }
        UI.Process();
        RunUpdates();
        Tweens.Advance();
        Coroutines.ResumeDue();
        for (int i = 0; i < tickers.Count; i++) tickers[i].Tick(this);
        RunDelayedDestroys();
        FlushDestroys();
        if (checkFinite) CheckFinitePositions();
        Prefs.EndOfFrame();
        UI.ApplyScale();
    }

    /// <summary>
    /// Ends every object, those kept across scene loads too, as the end of a run would, in one
    /// step: whatever the scenes handed to static fields is let go, so a later engine in the same
    /// process (a test's, a verifier's, a start's rehearsal) does not meet this one's.
    /// </summary>
    public void EndAll()
    {
        foreach (var go in objects)
            if (go != null && go.Transform.Parent == null && !go.IsDestroyed) Destroy(go);
        Step();
    }

    /// <summary>Draws the scene as the last step left it and feeds the sound device.</summary>
    public void Render()
    {
        Renderer?.Draw(this);
        // Watching a run, its sounds are heard; this engine's own wait until it is shown again.
        AudioOutput?.Pump((Underlay ?? this).Audio);
    }

    void RunStarts()
    {
        // A Start may create objects whose own Start must still come before this frame's updates.
        for (int guard = 0; startQueue.Count > 0 && guard < 16; guard++)
        {
            // Starts queued by these starts go into the other list, for the next pass.
            (startBatch, startQueue) = (startQueue, startBatch);
            var batch = startBatch;
            for (int i = 0; i < batch.Count; i++)
            {
                var b = batch[i];
                b.startQueued = false;
                if (b.started || !b.IsActiveAndEnabled) continue;
                b.started = true;
                Call(b, "Start", static x => x.Start());
            }
            batch.Clear();
        }
    }

    void RunUpdates()
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b.started && b.IsActiveAndEnabled) Call(b, "Update", static x => x.Update());
        }
    }

    // ---------------------------------------------------------------- faults

    internal void Call(Behaviour b, string what, Action<Behaviour> callback)
    {
        try { callback(b); }
        catch (Exception ex) { Fault(b, what, ex); }
    }

    internal void Call(Behaviour b, string what, Action<Behaviour, Collider> callback, Collider other)
    {
        try { callback(b, other); }
        catch (Exception ex) { Fault(b, what, ex); }
    }

    internal void Fault(Behaviour? b, string what, Exception ex)
    {
        ExceptionCount++;
        string where = b == null ? "?" : (b.HasOwner ? b.GameObject.Path : "(detached)") + " (" + b.GetType().Name + ")";
        string frame = ex.StackTrace?.Split('\n').FirstOrDefault(l => l.Contains(" in ") || l.Contains("at "))?.Trim() ?? "";
        Log.Error($"exception in {what} of {where}: {ex.GetType().Name}: {ex.Message} {frame}");
    }

    internal void CountFault() => ExceptionCount++;

    /// <summary>
    /// Where asked (<see cref="EngineOptions.CheckFinitePositions"/>), every step checks that no object
    /// stands at NaN or infinity: such a value raises nothing, spreads to whatever follows the object
    /// and never goes away. It counts as a fault.
    /// </summary>
    void CheckFinitePositions()
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go == null || go.IsDestroyed) continue;
            var p = go.Transform.LocalPosition;
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)) continue;
            if (!nonFinite.Add(go)) continue;
            ExceptionCount++;
            Log.Error($"{go.Name} is at a position that is not a finite number ({p.X}, {p.Y}, {p.Z})");
        }
    }

    readonly HashSet<GameObject> nonFinite = new(ReferenceEqualityComparer.Instance);
    readonly bool checkFinite;

    /// <summary>Runs a UI or host callback with the same containment as a behaviour callback.</summary>
    public void Guard(string what, Action action, Behaviour? owner = null)
    {
        try { action(); }
        catch (Exception ex) { Fault(owner, what, ex); }
    }

    /// <summary>The same for a callback that takes one value, so a caller need not wrap it in a new delegate.</summary>
    public void Guard<T>(string what, Action<T> action, T value, Behaviour? owner = null)
    {
        try { action(value); }
        catch (Exception ex) { Fault(owner, what, ex); }
    }

    // ---------------------------------------------------------------- creation

    /// <summary>Creates a template at the placement it was built with.</summary>
    public GameObject Instantiate(Template template) => Register(BuildTemplate(template));

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = BuildTemplate(template);
        if (parent != null) go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        Register(go);
        return go;
    }

    /// <summary>Creates a template under a parent, keeping the template's own local placement.</summary>
    public GameObject Instantiate(Template template, Transform parent)
    {
        var go = BuildTemplate(template);
        go.Transform.SetParent(parent, worldPositionStays: false);
        Register(go);
        return go;
    }

    GameObject BuildTemplate(Template template)
    {
        if (template.IsEmpty)
        {
            Log.Once("empty-template:" + template.Name, LogLevel.Warning, $"template '{template.Name}' is empty; nothing was created");
            return new GameObject(template.Name + " (empty)");
        }
        if (!template.Pooled) return template.Build();
        if (pools.TryGetValue(template, out var pool) && pool.Spare.Count > 0 && pool.Spare.Peek().pool!.ParkedAtStep < physicsSteps)
        {
            var again = pool.Spare.Dequeue();
            if (pool.Spare.Count < pool.Fewest) pool.Fewest = pool.Spare.Count;
            again.pool!.Restore();
            return again;
        }
        var go = template.Build();
        go.pool = new PoolRecord(template, go);
        return go;
    }

    /// <summary>Objects of this template now put aside for reuse (tests and benches).</summary>
    public int PooledCount(Template template) => pools.TryGetValue(template, out var p) ? p.Spare.Count : 0;

    void TrimPools()
    {
        foreach (var pool in poolList)
        {
            // The oldest go first: they are the ones the next instantiations would have taken. One
            // is kept: the trim comes mid-step, after an instantiation may have taken the fewest
            // down, and the one this step parks cannot serve the next (it waits a physics step).
            for (int i = 1; i < pool.Fewest; i++) pool.Spare.Dequeue();
            pool.Fewest = pool.Spare.Count;
        }
    }

    /// <summary>Makes a detached object tree live at once (its behaviours wake now).</summary>
    public GameObject Register(GameObject root)
    {
        var added = RentAdded();
        Attach(root, added);
        Wake(added);
        ReturnAdded(added);
        return root;
    }

    internal void RegisterScene(List<GameObject> roots)
    {
        var added = RentAdded();
        foreach (var r in roots) Attach(r, added);
        Wake(added);
        ReturnAdded(added);
    }

    List<GameObject> RentAdded() => spareAdded.Count > 0 ? spareAdded.Pop() : new List<GameObject>(16);

    void ReturnAdded(List<GameObject> added)
    {
        added.Clear();
        if (spareAdded.Count < 8) spareAdded.Push(added);
    }

    void Attach(GameObject go, List<GameObject> added)
    {
        if (go.engine != null) return;
        go.engine = this;
        go.serial = nextSerial++;
        objects.Add(go);
        added.Add(go);
        foreach (var c in go.components) Enlist(c);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Attach(t.GetChild(i).GameObject, added);
    }

    void Enlist(Component c)
    {
        if (c is Behaviour b) behaviours.Add(b);
        if (c is ITicking t) tickers.Add(t);
        if (c is Camera cam) cameras.Add(cam);
        c.OnRegistered(this);
    }

    void Wake(List<GameObject> added)
    {
        foreach (var go in added)
        {
            if (go.IsDestroying || !go.ActiveInHierarchy) continue;
            // Components may be added while waking; the index loop sees them too.
            for (int i = 0; i < go.components.Count; i++)
                if (go.components[i] is Behaviour b) WakeBehaviour(b);
        }
    }

    void WakeBehaviour(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            Call(b, "Awake", static x => x.Awake());
        }
        if (b.Enabled && !b.enabledCalled && b.IsActiveAndEnabled)
        {
            b.enabledCalled = true;
            Call(b, "OnEnable", static x => x.OnEnable());
        }
        QueueStart(b);
    }

    void QueueStart(Behaviour b)
    {
        if (!b.started && !b.startQueued) { b.startQueued = true; startQueue.Add(b); }
    }

    internal void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        if (go.IsDestroyed) return;
        Enlist(c);
        if (c is Behaviour b && go.ActiveInHierarchy) WakeBehaviour(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b, bool enabled)
    {
        if (enabled)
        {
            if (!b.enabledCalled) { b.enabledCalled = true; Call(b, "OnEnable", static x => x.OnEnable()); }
            QueueStart(b);
        }
        else if (b.enabledCalled)
        {
            b.enabledCalled = false;
            Call(b, "OnDisable", static x => x.OnDisable());
        }
    }

    internal void OnActiveChanged(GameObject root, bool active) => ApplyActive(root, active);

    void ApplyActive(GameObject go, bool active)
    {
        // Children hidden on their own keep their state when a parent changes.
        if (!go.ActiveSelf && active) return;
        for (int i = 0; i < go.components.Count; i++)
        {
            if (go.components[i] is not Behaviour b) continue;
            if (active) WakeBehaviour(b);
            else if (b.enabledCalled)
            {
                b.enabledCalled = false;
                Call(b, "OnDisable", static x => x.OnDisable());
            }
        }
        if (!active) Coroutines.StopAllOn(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) ApplyActive(t.GetChild(i).GameObject, active);
    }

    internal void OnHierarchyMoved(GameObject go)
    {
        // A live object moved under a hidden parent (or out of one) changes its effective activity;
        // waking is idempotent, and a hidden object simply stops being updated.
        if (go.IsDestroying) return;
        if (go.ActiveInHierarchy) ApplyActive(go, true);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        if (go.Transform.Parent != null) go.Transform.SetParent(null);
        go.persistent = true;
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroying) return;
        MarkDestroying(go);
        destroyQueue.Add(go);
    }

    /// <summary>Destroys the object after a delay in seconds of scaled time.</summary>
    public void Destroy(GameObject go, float delaySeconds)
    {
        if (delaySeconds <= 0) { Destroy(go); return; }
        delayedDestroys.Add((go, Time.Now + delaySeconds));
    }

    static void MarkDestroying(GameObject go)
    {
        go.destroying = true;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) MarkDestroying(t.GetChild(i).GameObject);
    }

    void RunDelayedDestroys()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroys[i];
            if (obj.IsDestroyed) { delayedDestroys.RemoveAt(i); continue; }
            if (Time.Now >= at - 1e-7) { delayedDestroys.RemoveAt(i); Destroy(obj); }
        }
    }

    void FlushDestroys()
    {
        if (destroyQueue.Count == 0) return;
        // Destroy callbacks may destroy more; those go in the same flush.
        for (int i = 0; i < destroyQueue.Count; i++) Teardown(destroyQueue[i]);
        destroyQueue.Clear();
        CompactLists();
    }

    void Teardown(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.pool is { } record && !go.persistent && record.Intact(go))
        {
            if (!pools.TryGetValue(record.Template, out var pool))
            {
                pools[record.Template] = pool = new Pool();
                poolList.Add(pool);
            }
            if (pool.Spare.Count < PoolLimit)
            {
                Park(go, record, pool.Spare);
                return;
            }
        }
        // Children first, as they were created after (or with) their parent.
        for (int i = go.Transform.ChildCount - 1; i >= 0; i--) Teardown(go.Transform.GetChild(i).GameObject);
        EndLife(go);
        go.Transform.DetachForDestroy();
    }

    /// <summary>
    /// A pooled object's life ends as any object's does (OnDisable, OnDestroy, routines stopped,
    /// out of physics and drawing, found by nothing), but its tree is kept whole and put aside.
    /// </summary>
    void Park(GameObject root, PoolRecord record, Queue<GameObject> spare)
    {
        // A delayed destroy still pending on the tree must not reach its next life.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            if (delayedDestroys[i].obj.Transform.IsChildOf(root.Transform)) delayedDestroys.RemoveAt(i);
        EndTree(root);
        root.Transform.DetachForDestroy();
        record.ParkedAtStep = physicsSteps;
        spare.Enqueue(root);
    }

    void EndTree(GameObject go)
    {
        for (int i = go.Transform.ChildCount - 1; i >= 0; i--) EndTree(go.Transform.GetChild(i).GameObject);
        EndLife(go);
    }

    void EndLife(GameObject go)
    {
        bool wasActive = go.ActiveInHierarchy;
        foreach (var c in go.components)
        {
            if (c is not Behaviour b || !b.awoken) continue;
            if (wasActive && b.enabledCalled) { b.enabledCalled = false; Call(b, "OnDisable", static x => x.OnDisable()); }
            Call(b, "OnDestroy", static x => x.OnDestroy());
        }
        Coroutines.StopAllOn(go);
        foreach (var c in go.components) c.OnUnregistered(this);
        go.IsDestroyed = true;
        go.destroying = true;
        objectHoles++;
    }

    void CompactLists()
    {
        int j = 0;
        for (int i = 0; i < objects.Count; i++) if (!objects[i].IsDestroyed) objects[j++] = objects[i];
        objects.RemoveRange(j, objects.Count - j);
        objectHoles = 0;
        j = 0;
        for (int i = 0; i < behaviours.Count; i++) if (!behaviours[i].GameObject.IsDestroyed) behaviours[j++] = behaviours[i];
        behaviours.RemoveRange(j, behaviours.Count - j);
        j = 0;
        for (int i = 0; i < tickers.Count; i++) if (!((Component)tickers[i]).GameObject.IsDestroyed) tickers[j++] = tickers[i];
        tickers.RemoveRange(j, tickers.Count - j);
        cameras.RemoveAll(static c => c.GameObject.IsDestroyed);
    }

    /// <summary>Destroys every object that is not persistent, at once (a scene load).</summary>
    internal void ClearScene()
    {
        foreach (var go in objects)
            if (!go.IsDestroying && go.Transform.Parent == null && !go.persistent) Destroy(go);
        delayedDestroys.RemoveAll(static d => !d.obj.persistent);
        FlushDestroys();
        // What was put aside belongs to the old scene's templates.
        pools.Clear();
        poolList.Clear();
        Tweens.Clear();
    }

    // ---------------------------------------------------------------- finding

    /// <summary>The first active object with this name.</summary>
    public GameObject? Find(string name)
    {
        foreach (var go in objects)
            if (!go.IsDestroyed && go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    /// <summary>Any object with this name, shown or hidden (builders and tests).</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var go in objects)
            if (!go.IsDestroyed && go.Name == name) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in objects)
            if (!go.IsDestroyed && go.Tag == tag && go.ActiveInHierarchy) return go;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>Fills a list the caller keeps, for searches made every frame.</summary>
    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        into.Clear();
        foreach (var go in objects)
            if (!go.IsDestroyed && go.Tag == tag && go.ActiveInHierarchy) into.Add(go);
    }

    /// <summary>The first component of this type on an active object.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var go in objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list);
        return list;
    }

    /// <summary>Fills a list the caller keeps, for searches made every frame.</summary>
    public void FindObjectsOfType<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var go in objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy) go.GetComponents(into);
    }
}
