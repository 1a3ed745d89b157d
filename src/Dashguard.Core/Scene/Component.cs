namespace Dashguard.Core;

/// <summary>Anything attached to a scene object: a behaviour, a sprite, a body, a collider, a widget.</summary>
public abstract class Component
{
    internal GameObject? owner;

    public GameObject GameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;
    public string Tag => GameObject.Tag;
    public bool HasOwner => owner != null;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>A copy of the component's fields as its template built them, for a pooled object's next life.</summary>
    internal Component CloneAsBuilt() => (Component)MemberwiseClone();

    /// <summary>Called when the component is added to an object (live or not).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called by the engine when the component's object becomes part of a live scene.</summary>
    internal virtual void OnRegistered(Engine engine) { }

    /// <summary>Called by the engine when the component's object is destroyed.</summary>
    internal virtual void OnUnregistered(Engine engine) { }
}
