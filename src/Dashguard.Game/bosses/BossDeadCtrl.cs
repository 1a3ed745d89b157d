using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>The twin boss's death flags, shared by both bodies for the whole stage-4 scene.</summary>
public sealed class BossDeadCtrl : Behaviour
{
    [ThreadStatic] public static BossDeadCtrl? instance;
    static BossDeadCtrl() => Singletons.Register(() => instance, v => instance = v);
    /// <summary>The first body has died once and called in the second; both fight harder from then on.</summary>
    public bool isSelwaFirstDead;
    /// <summary>The first body is reviving.</summary>
    public bool isSelwaDead;
    /// <summary>The second body is reviving.</summary>
    public bool isUlmorDead;

    protected override void Start() => Singletons.Set(ref instance, this);

    // A scene left behind is let go: the field would otherwise hold its whole object tree.
    protected override void OnDestroy()
    {
        Singletons.Clear(ref instance, this);
    }
}
