namespace Dashguard.Core;

/// <summary>The scene under construction. Objects added here wake only after the whole scene is built.</summary>
public sealed class SceneContext
{
    internal readonly List<GameObject> roots = new();

    public Engine Engine { get; }
    public string Name { get; }

    internal SceneContext(Engine engine, string name) { Engine = engine; Name = name; }

    /// <summary>Adds a root object (with its children) to the scene and returns it.</summary>
    public GameObject Add(GameObject root)
    {
        roots.Add(root);
        return root;
    }

    /// <summary>A new root object of the scene.</summary>
    public GameObject Add(string name) => Add(new GameObject(name));
}
