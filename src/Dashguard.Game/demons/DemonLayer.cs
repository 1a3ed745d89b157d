using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The demons' collision layer. Demons crowd at the girl and nothing reacts to a demon touching a
/// demon, so their colliders do not meet each other; they still meet everything else (the
/// character, the ground, kill zones, blood bursts).
/// </summary>
public static class DemonLayer
{
    public const int Index = 8;

    /// <summary>Sets the layer matrix of an engine the game runs in.</summary>
    public static void Configure(PhysicsWorld physics) => physics.SetLayersMeet(Index, Index, false);

    /// <summary>Puts every collider of a demon's object and its children on the layer; returns the object.</summary>
    public static GameObject Apply(GameObject demon)
    {
        foreach (var c in demon.Components)
            if (c is Collider col) col.Layer = Index;
        foreach (var child in demon.Transform.Children) Apply(child.GameObject);
        return demon;
    }
}
