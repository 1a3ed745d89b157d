using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using Dashguard.Core;

namespace Dashguard.Game.Tests;

/// <summary>
/// The rules call no maths whose last bits depend on the machine: not the C library's sine, power
/// or exponential (Linux, Windows and macOS differ), not System.Numerics' operations that run on the
/// vector units and fuse where the CPU can (lerps, matrix products, points through matrices,
/// rotations from angles). Sound and the drawing matrices may; the engine's own maths is the way.
/// </summary>
public class PortableRulesTests
{
    static readonly HashSet<string> Transcendental = new(StringComparer.Ordinal)
    {
        "Sin", "Cos", "Tan", "Asin", "Acos", "Atan", "Atan2", "Exp", "Log", "Log2", "Log10", "Pow", "Sinh", "Cosh", "Tanh",
        "Asinh", "Acosh", "Atanh", "SinCos", "Cbrt", "Hypot", "FusedMultiplyAdd", "MultiplyAddEstimate", "ReciprocalEstimate",
        "ReciprocalSqrtEstimate", "Lerp", "SinPi", "CosPi", "Exp2", "Exp10", "RootN",
    };

    // Per-lane arithmetic and the lengths of 2- and 3-vectors are exact in System.Numerics; these are not.
    static readonly HashSet<string> VectorCalls = new(StringComparer.Ordinal)
    {
        "Lerp", "Transform", "TransformNormal", "MultiplyAddEstimate", "FusedMultiplyAdd", "Reflect",
    };

    // Sound and the matrices only the renderer reads.
    static readonly HashSet<string> Exempt = new(StringComparer.Ordinal)
    {
        "Dashguard.Game.Content.Synth", "Dashguard.Game.Content.Biquad", "Dashguard.Game.Content.NoiseSource",
        "Dashguard.Game.Content.Envelope", "Dashguard.Game.Content.Glide",
        "Dashguard.Game.Content.MusicRecipes", "Dashguard.Game.Content.Tune", "Dashguard.Game.Content.SoundRecipes",
        "Dashguard.Core.AudioMixer", "Dashguard.Core.DetMath", "Dashguard.Core.DetLinear",
        "Dashguard.Core.SpriteRenderer.get_DrawMatrix", "Dashguard.Core.Camera.get_ViewMatrix",
    };

    static string? Forbidden(MethodBase called)
    {
        var t = called.DeclaringType;
        if (t == null) return null;
        string name = called.Name;
        if (t == typeof(Math) || t == typeof(MathF) || t == typeof(float) || t == typeof(double))
            return Transcendental.Contains(name) ? $"{t.Name}.{name}" : null;
        if (t == typeof(Vector2) || t == typeof(Vector3))
            return VectorCalls.Contains(name) ? $"{t.Name}.{name}" : null;
        if (t == typeof(Quaternion) || t == typeof(Matrix4x4) || t == typeof(Matrix3x2) || t == typeof(Vector4) || t == typeof(Plane))
        {
            // Building, reading and comparing them is exact; any arithmetic on them is the vector units'.
            bool plain = name is ".ctor" or "get_Identity" or "get_IsIdentity" or "get_Item" or "set_Item" or "get_Translation" or "set_Translation"
                or "Equals" or "GetHashCode" or "ToString" or "op_Equality" or "op_Inequality" or "get_Zero" or "get_One" or "CreateTranslation" or "CreateScale";
            return plain ? null : $"{t.Name}.{name}";
        }
        return null;
    }

    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>Every method each method body calls, walking its IL one instruction at a time.</summary>
    static IEnumerable<(MethodBase Caller, MethodBase Called)> Calls(Assembly assembly)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                var il = method.GetMethodBody()?.GetILAsByteArray();
                if (il == null) continue;
                var typeArgs = type.IsGenericType ? type.GetGenericArguments() : null;
                var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
                for (int i = 0; i < il.Length;)
                {
                    short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
                    var op = OpCodesByValue[value];
                    i += op.Size;
                    int operand = op.OperandType switch
                    {
                        OperandType.InlineNone => 0,
                        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                        OperandType.InlineVar => 2,
                        OperandType.InlineI8 or OperandType.InlineR => 8,
                        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                        _ => 4,
                    };
                    if (op.OperandType == OperandType.InlineMethod)
                    {
                        var called = method.Module.ResolveMethod(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                        if (called != null) yield return (method, called);
                    }
                    i += operand;
                }
            }
    }

    static string Owner(MethodBase m)
    {
        var t = m.DeclaringType!;
        while (t.DeclaringType != null) t = t.DeclaringType; // lambdas and iterators live in nested types
        return t.FullName!;
    }

    [Theory]
    [InlineData("Dashguard.Core")]
    [InlineData("Dashguard.Game")]
    public void The_rules_call_no_maths_that_differs_between_machines(string assemblyName)
    {
        var assembly = assemblyName == "Dashguard.Core" ? typeof(Engine).Assembly : typeof(GameScenes).Assembly;
        var found = new SortedSet<string>(StringComparer.Ordinal);
        int calls = 0;
        foreach (var (caller, called) in Calls(assembly))
        {
            calls++;
            var what = Forbidden(called);
            if (what == null) continue;
            string owner = Owner(caller);
            if (Exempt.Contains(owner) || Exempt.Contains($"{caller.DeclaringType!.FullName}.{caller.Name}")) continue;
            found.Add($"{owner}.{caller.Name} calls {what}");
        }
        Assert.True(calls > 1000, $"the walk found only {calls} calls; it is not reading the code");
        Assert.True(found.Count == 0, "use DetMath / DetLinear instead:\n" + string.Join("\n", found));
    }
}
