using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>A holder object that goes once the last of its children has gone (a web whose strand was cut).</summary>
public sealed class DestroyWhenEmpty : Behaviour
{
    protected override void Update()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
            if (!Transform.GetChild(i).GameObject.IsDestroying) return;
        Destroy(GameObject);
    }
}
