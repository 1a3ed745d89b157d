using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Faults;

/// <summary>
/// Seeded random input: clicks and taps anywhere (off the screen too), drags, Escape and the game's
/// keys, key bits no key has, and now and then a value no device should give (NaN, infinity, huge).
/// </summary>
public sealed class Monkey : IInputSource
{
    readonly GameRandom rng;
    Vector2 pointer = new(800, 450);
    bool held;
    int touch;

    static readonly Key[] Keys = { Key.Escape, Key.A, Key.S, Key.B, Key.R, Key.Space, Key.Enter, Key.D1, Key.D2, Key.D3, Key.Tab, Key.Left, Key.Right, Key.Up, Key.Down, Key.Backspace, Key.F11 };
    static readonly float[] Hostile = { float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, -float.MaxValue, 1e30f, -1e30f, float.Epsilon };

    public Monkey(ulong seed) { rng = new GameRandom(seed); }

    Vector2 Anywhere() => new(rng.Range(-100f, 1700f), rng.Range(-100f, 1000f));

    float MaybeHostile(float v) => rng.Value < 0.01f ? Hostile[rng.Range(0, Hostile.Length)] : v;

    public InputFrame Sample(Engine engine)
    {
        var f = new InputFrame();
        float roll = rng.Value;
        if (held)
        {
            // A drag wanders, and sometimes flicks.
            pointer += new Vector2(rng.Range(-40f, 40f), rng.Range(-25f, 25f)) * (rng.Value < 0.1f ? 8 : 1);
            if (rng.Value < 0.12f) { f.MouseUp = true; held = false; }
        }
        else if (roll < 0.15f)
        {
            pointer = Anywhere();
            f.MouseDown = true;
            held = true;
        }
        else if (roll < 0.25f) pointer = Anywhere();
        f.MouseHeld = held;
        f.Pointer = new Vector2(MaybeHostile(pointer.X), MaybeHostile(pointer.Y));

        // Touches, with their phases in order and sometimes out of order.
        if (touch > 0 || rng.Value < 0.03f)
        {
            f.TouchCount = (byte)(rng.Value < 0.05f ? rng.Range(2, 5) : 1);
            f.TouchPhase = touch == 0 ? TouchPhase.Began : rng.Value < 0.2f ? TouchPhase.Ended : (TouchPhase)rng.Range(0, 5);
            f.TouchPosition = new Vector2(MaybeHostile(pointer.X), MaybeHostile(pointer.Y));
            touch = f.TouchPhase == TouchPhase.Ended ? 0 : touch + 1;
        }

        if (rng.Value < 0.04f)
        {
            var k = Keys[rng.Range(0, Keys.Length)];
            f.KeysDown |= InputFrame.Bit(k);
            f.KeysHeld |= InputFrame.Bit(k);
        }
        if (rng.Value < 0.002f) f.KeysDown |= 1UL << rng.Range(20, 64); // no key has this bit
        return f;
    }
}
