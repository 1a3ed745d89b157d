namespace Dashguard.Core;

/// <summary>
/// A game class attached to a scene object. The engine calls, in this order:
/// <list type="number">
/// <item><c>Awake</c> when the object is created or its scene is built (before any <c>Start</c> of that
/// scene); for an object created hidden, when it is first shown;</item>
/// <item><c>OnEnable</c> right after <c>Awake</c> and whenever the object is shown again;</item>
/// <item><c>Start</c> once, in the start phase before the behaviour's first <c>Update</c>;</item>
/// <item><c>OnTriggerEnter</c>/<c>OnTriggerStay</c>/<c>OnTriggerExit</c> after each physics step;</item>
/// <item><c>Update</c> every frame while the object is active and the behaviour enabled;</item>
/// <item><c>OnDisable</c> when hidden, <c>OnDestroy</c> when destroyed.</item>
/// </list>
/// A behaviour that acts "at creation" does it in <c>Start</c>, so a creator can still place the
/// new object in the same frame. An exception in any callback is caught, logged and counted.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool awoken, started, startQueued, enabledCalled;
    /// <summary>The trigger callbacks this class overrides (<see cref="TriggerHandlers"/> bits).</summary>
    internal readonly byte triggerKinds;

    protected Behaviour() { triggerKinds = TriggerHandlers.Of(GetType()); }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner?.engine != null && awoken && owner.ActiveInHierarchy) owner.engine.OnBehaviourEnabledChanged(this, value);
        }
    }

    public bool IsActiveAndEnabled => enabled && owner != null && owner.ActiveInHierarchy && !owner.IsDestroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    // Shortcuts to the engine's services, so behaviours read like the game they describe.
    protected GameTime Time => Engine.Time;
    protected InputState Input => Engine.Input;
    protected SceneManager Scenes => Engine.Scenes;
    protected GameRandom Random => Engine.Random;
    protected Log Log => Engine.Log;

    /// <summary>Starts a routine owned by this behaviour; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator<Wait> routine) => Engine.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) { if (routine is { } r && owner?.engine != null) owner.engine.Coroutines.Stop(r); }

    /// <summary>Ends every routine this behaviour started, wherever it waits.</summary>
    public void StopAllCoroutines() { if (owner?.engine != null) owner.engine.Coroutines.StopAll(this); }

    public GameObject Instantiate(Template template) => Engine.Instantiate(template);
    public GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) => Engine.Instantiate(template, position, rotation);
    public GameObject Instantiate(Template template, Transform parent) => Engine.Instantiate(template, parent);
    public void Destroy(GameObject target) => Engine.Destroy(target);
    public void Destroy(GameObject target, float delaySeconds) => Engine.Destroy(target, delaySeconds);
}
