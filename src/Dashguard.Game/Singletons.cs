using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// Where every manager's static <c>instance</c> is set and cleared. Each manager's static
/// constructor registers how its field is emptied, so <see cref="ResetAll"/> empties every
/// singleton that has ever been touched in this process: a test host starts the next test
/// without the last one's managers, and a new manager registered the same way cannot be left out.
/// A manager is reached through its field alone (<c>GameManager.instance?.</c>): the field is set
/// while its object lives and emptied when the object goes, so a stage without the object never
/// sees the last scene's dead one (demons of a later stage draining the health of a girl who is no
/// longer there).
/// Every field is the thread's own (<c>[ThreadStatic]</c>): one thread plays one game, and a
/// server verifies several runs side by side, each on its thread, as the window's rehearsal of a
/// scene plays beside the game itself; <see cref="ResetAll"/> empties the calling thread's.
/// </summary>
public static class Singletons
{
    static readonly List<(Func<object?> Get, Action<object?> Set)> Fields = [];
    static readonly Lock Gate = new();

    /// <summary>Called once per manager type, from its static constructor, with how to read and set its field.</summary>
    public static void Register<T>(Func<T?> get, Action<T?> set) where T : class
    {
        lock (Gate) Fields.Add((get, v => set((T?)v)));
    }

    static (Func<object?> Get, Action<object?> Set)[] All()
    {
        lock (Gate) return [.. Fields];
    }

    /// <summary>Empties every registered manager field.</summary>
    public static void ResetAll()
    {
        foreach (var (_, set) in All()) set(null);
    }

    /// <summary>
    /// The managers of one engine kept aside while another engine's are in the fields: a recorded
    /// run watched from the front end plays in its own engine, with its own managers, and neither
    /// engine may meet the other's. Starts empty, as a new engine's are.
    /// </summary>
    public sealed class Held
    {
        internal readonly List<object?> values = [];
    }

    /// <summary>
    /// Swaps what the fields hold with what <paramref name="held"/> holds; the second call swaps
    /// them back. A manager first touched between the two (its field registered meanwhile) was
    /// empty before, and is so again after.
    /// </summary>
    public static void Exchange(Held held)
    {
        var all = All();
        var values = held.values;
        while (values.Count < all.Length) values.Add(null);
        for (int i = 0; i < all.Length; i++)
        {
            var now = all[i].Get();
            all[i].Set(values[i]);
            values[i] = now;
        }
    }

    /// <summary><paramref name="me"/> becomes the manager.</summary>
    public static void Set<T>(ref T? field, T me) where T : Behaviour => field = me;

    /// <summary>
    /// A manager that goes lets its field go, unless another copy has taken it since: a scene left
    /// behind would otherwise hold its whole object tree.
    /// </summary>
    public static void Clear<T>(ref T? field, T me) where T : Behaviour
    {
        if (field == me) field = null;
    }

    /// <summary>
    /// The guard of a manager that outlives every scene. The first copy made in an engine becomes
    /// the manager and is kept across scene loads; a later copy, while the first still lives in the
    /// same engine, destroys its own object and answers false, and must then do nothing more.
    /// </summary>
    public static bool Persist<T>(ref T? field, T me) where T : Behaviour
    {
        var first = field;
        if (first != null && first != me && first.HasOwner && first.GameObject.IsLive && first.Engine == me.Engine)
        {
            me.Destroy(me.GameObject);
            return false;
        }
        field = me;
        me.Engine.DontDestroyOnLoad(me.GameObject);
        return true;
    }
}
