using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>The thread a spider hangs from: a line from the spider up to where it was let down, and a little past.</summary>
public sealed class SpiderThread : Behaviour
{
    /// <summary>How far above its creation point the thread is tied.</summary>
    public float reach = 16f;
    float top;

    protected override void Start() => top = Transform.Position.Y + reach;

    protected override void Update()
    {
        float length = Math.Max(0, top - Transform.Position.Y);
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X, length, s.Z);
    }
}
