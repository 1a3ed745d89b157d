namespace Dashguard.Core;

/// <summary>
/// Which of the three trigger callbacks a behaviour class overrides, looked up once per class: the
/// physics step only calls the behaviours that handle a contact, and sends Stay only where it is handled.
/// </summary>
internal static class TriggerHandlers
{
    public const byte Enter = 1, Stay = 2, Exit = 4;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, byte> Kinds = new();

    public static byte Of(Type type) => Kinds.GetOrAdd(type, static t =>
        (byte)((Overrides(t, nameof(Behaviour.OnTriggerEnter)) ? Enter : 0)
             | (Overrides(t, nameof(Behaviour.OnTriggerStay)) ? Stay : 0)
             | (Overrides(t, nameof(Behaviour.OnTriggerExit)) ? Exit : 0)));

    static bool Overrides(Type t, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        var m = t.GetMethod(name, flags, new[] { typeof(Collider) });
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
