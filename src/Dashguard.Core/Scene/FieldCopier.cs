using System.Reflection;
using System.Reflection.Emit;

namespace Dashguard.Core;

/// <summary>Copies every field of a component from one instance to another, compiled once per type; nothing is allocated per copy.</summary>
internal static class FieldCopier
{
    static readonly Dictionary<Type, Action<Component, Component>> ByType = new();

    public static Action<Component, Component> For(Type type)
    {
        lock (ByType)
        {
            if (ByType.TryGetValue(type, out var copy)) return copy;
            ByType[type] = copy = Compile(type);
            return copy;
        }
    }

    // A small method of plain loads and stores per type: cheaper to make than an expression tree,
    // and made at the first build of a pooled template, in play.
    static Action<Component, Component> Compile(Type type)
    {
        var method = new DynamicMethod("CopyFields_" + type.Name, null, new[] { typeof(Component), typeof(Component) }, typeof(FieldCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The owner stays; fields set once in a constructor never change; kept buffers stay.
                if (f.Name == nameof(Component.owner) && f.DeclaringType == typeof(Component)) continue;
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(KeepOnReuseAttribute))) continue;
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<Component, Component>>();
    }
}
