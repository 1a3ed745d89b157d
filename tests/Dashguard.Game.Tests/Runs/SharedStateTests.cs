using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Dashguard.Core;

namespace Dashguard.Game.Tests.Runs;

/// <summary>
/// A server plays many runs side by side, one game per thread, so the rules keep no game's state
/// in a field every thread shares: a static field the game writes is the thread's own, or it is
/// a cache that is safe to share, named here with why.
/// </summary>
public class SharedStateTests
{
    /// <summary>Shared on purpose: each is written under a lock, atomically, or only while the type is made.</summary>
    static readonly Dictionary<string, string> Shared = new(StringComparer.Ordinal)
    {
        ["Singletons.Fields"] = "registrations of how each manager's field is read and set, under a lock",
        ["FieldCopier.ByType"] = "compiled copiers, under a lock",
        ["GameObject.structureVersion"] = "a change stamp, raised atomically; a change on another thread only costs a rebuild of a cache",
        ["StageTable.ByScene"] = "made with the type, only read after",
        ["ServicesSettings.DefaultBoards"] = "made with the type, only read after",
        ["ServicesSettings.DefaultAchievements"] = "made with the type, only read after",
        ["MusicBank.InBackground"] = "the window's choice of making music on a worker, set once at start",
        ["MusicBank.rendering"] = "a count of tunes being made, raised atomically",
        ["MusicBank.Store"] = "where made tunes are kept, set once at start",
        ["SoundBank.<Warming>k__BackingField"] = "the start's warm-up of the shared sounds",
    };

    static readonly Type[] Mutable = [typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(SortedDictionary<,>)];

    static bool IsMutableCollection(Type t) => t.IsGenericType && Mutable.Contains(t.GetGenericTypeDefinition());

    [Fact]
    public void Every_static_field_the_game_writes_is_its_threads_own_or_named_as_shared()
    {
        var found = new List<string>();
        foreach (var assembly in new[] { typeof(Engine).Assembly, typeof(GameManager).Assembly })
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.Contains('<')) continue;
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.IsDefined(typeof(ThreadStaticAttribute))) continue;
                    if (f.IsDefined(typeof(CompilerGeneratedAttribute)) && !f.Name.EndsWith("k__BackingField", StringComparison.Ordinal)) continue;
                    // A read-only field of a value, a string, a delegate or an immutable table is shared safely; one holding a collection the code fills is not.
                    if (f.IsInitOnly && !IsMutableCollection(f.FieldType)) continue;
                    string name = type.Name + "." + f.Name;
                    if (!Shared.ContainsKey(name)) found.Add(name);
                }
            }
        Assert.True(found.Count == 0,
            "static fields every thread shares (make each [ThreadStatic], or name it as safe to share with why): " + string.Join(", ", found));
    }

    [Fact]
    public void The_named_shared_fields_are_all_still_there()
    {
        var all = new[] { typeof(Engine).Assembly, typeof(GameManager).Assembly }
            .SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Select(f => t.Name + "." + f.Name))
            .ToHashSet(StringComparer.Ordinal);
        Assert.DoesNotContain(Shared.Keys, k => !all.Contains(k));
    }
}
