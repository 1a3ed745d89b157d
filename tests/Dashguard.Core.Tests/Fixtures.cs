/*
 * Records engine callbacks and builds small headless scenes for tests. A probe turns its callbacks
 * into strings such as "p.Awake" in its journal; giving several probes the same list and different
 * ids lets a test read the order across objects. The scene builder passed to WithScene can place
 * objects made by At, and the host comes back loaded but not ticked by this code.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Core.Tests;

/// <summary>A behaviour that writes its callbacks into a shared journal.</summary>
sealed class Probe : Behaviour
{
    public List<string> Journal = new();
    public string Id = "p";
    public Action<Probe>? OnStart, OnUpdate;
    public Action<Probe, Collider>? OnEnter;
    public int Updates;

    void Note(string what) => Journal.Add(Id + "." + what);
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    /// <summary>
    /// The note is written before the hook runs, so anything the hook journals comes after "Start".
    /// </summary>
    protected internal override void Start() { Note("Start"); OnStart?.Invoke(this); }
    /// <summary>
    /// Updates are counted, not journalled.
    /// </summary>
    protected internal override void Update() { Updates++; OnUpdate?.Invoke(this); }
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnTriggerEnter(Collider other) { Note("Enter:" + other.GameObject.Name); OnEnter?.Invoke(this, other); }
    protected internal override void OnTriggerStay(Collider other) => Note("Stay:" + other.GameObject.Name);
    protected internal override void OnTriggerExit(Collider other) => Note("Exit:" + other.GameObject.Name);
}

static class Fixture
{
    /// <summary>A host with one scene, "Test", built by the given builder and already loaded.</summary>
    public static HeadlessHost WithScene(Action<SceneContext> build, string name = "Test")
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register(name, ctx => build(ctx));
        host.Load(name);
        return host;
    }

    public static GameObject At(string name, float x, float y, params Component[] components)
    {
        // Position is set before the components go on, in argument order.
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, y, 0);
        foreach (var c in components) go.AddComponent(c);
        return go;
    }
}
