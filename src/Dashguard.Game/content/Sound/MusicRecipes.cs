using Dashguard.Core;
using static Dashguard.Game.Content.Synth;

namespace Dashguard.Game.Content;

/// <summary>
/// A looping tune written as a step grid, one line per instrument, one character per step (a
/// sixteenth note unless told otherwise). Spaces and bar lines are for the eye only.
/// <list type="bullet">
/// <item>Flute, koto and bass lines: <c>0</c>-<c>9</c> are scale degrees up from the line's root (five to the
/// octave), <c>a</c>-<c>e</c> the five degrees of the octave below; in the flute line <c>-</c> holds the note and
/// <c>.</c> is a rest; a koto or bass note rings on by itself.</item>
/// <item>Taiko: <c>O</c> the big stroke, <c>o</c> a lighter one, <c>x</c> a rim click.</item>
/// <item>Wood blocks: <c>k</c> high, <c>l</c> low. Hand drum: <c>p</c> the open "pon", <c>t</c> the dry slap.</item>
/// </list>
/// </summary>
internal sealed class Tune
{
    public string Name = "";
    public float Bpm = 100f;
    public int StepsPerBeat = 4;
    public int[] Scale = MusicRecipes.Yo;
    public int FluteRoot = 62, KotoRoot = 50, BassRoot = 38;
    public string Flute = "", Koto = "", Bass = "", Taiko = "", Blocks = "", Hand = "";
    public float FluteLevel = 0.42f, KotoLevel = 0.42f, BassLevel = 0.5f, TaikoLevel = 0.85f, BlockLevel = 0.22f, HandLevel = 0.3f;
    public float KotoRing = 1.6f, KotoBrightness = 0.5f, BassRing = 0.7f, BassBrightness = 0.8f;
    public float Room = 0.8f, ReverbWet = 0.35f;
    public uint Seed = 1;
}

/// <summary>
/// The music: plucked koto and a bass string (Karplus-Strong), a bamboo flute, taiko, a hand drum and
/// wood blocks, in the yo scale for the calm tunes and the darker in scale for the bosses. Each tune is
/// rendered with a tail and the tail folded back onto the start, so a note or an echo that rings over
/// the loop point carries on at the beginning and the loop has no seam.
/// </summary>
public static class MusicRecipes
{
    internal static readonly int[] Yo = { 0, 2, 5, 7, 9 };
    internal static readonly int[] In = { 0, 1, 5, 7, 8 };

    /// <summary>Longest a sound may ring past the loop end; every instrument dies out sooner.</summary>
    const float Tail = 2.5f;
    const float Headroom = 0.45f;

    public static AudioClip Title() => Render(TitleTune());

    /// <summary>The stage music of stage 1..4.</summary>
    public static AudioClip Stage(int stage) => Render(StageTune(stage));

    /// <summary>The boss music of stage 1..4: faster and darker than the stage's own.</summary>
    public static AudioClip Boss(int stage) => Render(BossTune(stage));

    static string Bars(params string[] bars) => string.Concat(bars);

    internal static Tune TitleTune() => new()
    {
        Name = "title",
        Bpm = 76f,
        Scale = Yo,
        FluteRoot = 67, KotoRoot = 55, BassRoot = 43,
        Flute = Bars("3---------2-1---", "0-------------..", "1---2---3---4---", "3-----------...."),
        Koto = Bars("0...3...5...3...", "d...2...5...3...", "1...3...6...3...", "0...3...4.3.2..."),
        Bass = Bars("0...............", "d...............", "1...............", "0.......d......."),
        Taiko = Bars("O...............", "o.......o.......", "O...............", "o.......o...o.o."),
        Blocks = Bars("........k.......", "........k.......", "........k.......", "........k...l..."),
        Hand = Bars("....p.......p...", "....p.......p...", "....p.......p...", "....p...t...p..."),
        KotoRing = 2f, FluteLevel = 0.4f, TaikoLevel = 0.6f,
        ReverbWet = 0.45f, Room = 0.84f,
        Seed = 11,
    };

    internal static Tune StageTune(int stage) => stage switch
    {
        1 => new Tune
        {
            // The temple field at dusk: yo on D, an easy stride.
            Name = "stage1",
            Bpm = 100f,
            Scale = Yo,
            FluteRoot = 62, KotoRoot = 50, BassRoot = 38,
            Flute = Bars("5-------3---4-5-", "7-----6-5-------", "6-------5---3---", "4-----3-2---3---"),
            Koto = Bars("0.3.5.3.6.3.5.3.", "c.2.5.2.7.2.5.2.", "1.3.6.3.5.3.6.3.", "d.1.3.1.4.3.1.d."),
            Bass = Bars("0.......0...0...", "2.......2...2...", "1.......1...1...", "3.......3...4..."),
            Taiko = Bars("O.......o...o...", "O.......o...o..x", "O.......o...o...", "O.....o.o.o.O.oo"),
            Blocks = Bars("....k.......k...", "....k.......k...", "....k.......k...", "....k...k.l.k.l."),
            Hand = Bars("..p.........p...", "..p.......p.t...", "..p.........p...", "..p.....t.t....."),
            Seed = 21,
        },
        2 => new Tune
        {
            // The mountain at night: in on A, sparse and watchful.
            Name = "stage2",
            Bpm = 104f,
            Scale = In,
            FluteRoot = 69, KotoRoot = 45, BassRoot = 33,
            Flute = Bars("3-------2---1---", "0-----------e-0-", "2-------3---4---", "3-------1-------"),
            Koto = Bars("0.3.5.3.0.3.6.3.", "d.1.3.1.d.1.4.1.", "2.4.7.4.2.4.7.4.", "3.5.8.5.1.5.6.5."),
            Bass = Bars("0.......0.......", "d.......d.......", "2.......2.......", "3.......1......."),
            Taiko = Bars("O.......o.......", "O.......o.......", "O.......o.......", "O.......o...o.o."),
            Blocks = Bars(".......k.......k", ".......k.......k", ".......k.......k", ".......k...l...k"),
            Hand = Bars("..p.........t...", "..p.........t...", "..p.........t...", "..p.....t...t..."),
            KotoBrightness = 0.4f, ReverbWet = 0.45f,
            Seed = 22,
        },
        3 => new Tune
        {
            // The train at sunrise: yo on E, the blocks clatter like the rails.
            Name = "stage3",
            Bpm = 120f,
            Scale = Yo,
            FluteRoot = 64, KotoRoot = 52, BassRoot = 40,
            Flute = Bars("5---4---3---5---", "7-------6-5-----", "4---3---2---3---", "2-------0-------"),
            Koto = Bars("0.2.3.5.0.2.3.5.", "2.3.5.7.2.3.5.7.", "1.3.4.6.1.3.4.6.", "d.0.2.3.2.0.d.0."),
            Bass = Bars("0...0...0...0...", "2...2...2...2...", "1...1...1...1...", "d...d...0...0..."),
            Taiko = Bars("O...o...O...o...", "O...o...O...o...", "O...o...O...o...", "O...o...O.o.o.oo"),
            Blocks = Bars("k.l.k.l.k.l.k.l.", "k.l.k.l.k.l.k.l.", "k.l.k.l.k.l.k.l.", "k.l.k.l.k.lkk.l."),
            Hand = Bars("......t.......t.", "......t.......t.", "......t.......t.", "......t...t...t."),
            BlockLevel = 0.16f, KotoRing = 1.2f,
            Seed = 23,
        },
        4 => new Tune
        {
            // The lantern district: in on D, the koto in front.
            Name = "stage4",
            Bpm = 96f,
            Scale = In,
            FluteRoot = 62, KotoRoot = 50, BassRoot = 38,
            Flute = Bars("5-------4-3-----", "2-------3-----..", "4---5---6---5---", "3-------2---1---"),
            Koto = Bars("0.3.5.4.3.5.4.3.", "c.2.4.2.5.2.4.2.", "e.2.4.2.6.2.4.2.", "d.1.3.1.4.3.1.3."),
            Bass = Bars("0.......0...0...", "2.......2...2...", "e.......e...e...", "d.......d...1..."),
            Taiko = Bars("O.......o..o....", "O.......o..o....", "O.......o..o....", "O.......o.o.o.oo"),
            Blocks = Bars("....k.......k...", "....k.......k...", "....k.......k...", "....k...k...k.l."),
            Hand = Bars("..p...t...p...t.", "..p...t...p...t.", "..p...t...p...t.", "..p...t...t.t.t."),
            KotoLevel = 0.5f, FluteLevel = 0.36f,
            Seed = 24,
        },
        _ => throw new ArgumentOutOfRangeException(nameof(stage), stage, "Stages are numbered 1 to 4."),
    };

    // Every boss fight drives the same restless rhythm section; the tunes and keys differ.
    static readonly string BossKoto = Bars("0.5.0.6.0.5.0.4.", "0.5.0.6.0.5.0.4.", "0.5.0.6.0.5.0.4.", "0.5.0.6.0.5.0.4.", "2.5.2.6.2.7.2.6.", "3.5.3.6.1.5.1.4.");
    static readonly string BossBass = Bars("0..0..0.0..0..1.", "0..0..0.0..0..1.", "0..0..0.0..0..1.", "0..0..0.0..0..1.", "2..2..2.2..2..3.", "3..3..3.1..1..0.");
    static readonly string BossTaiko = Bars("O...o.O.O...o.o.", "O...o.O.O...o.o.", "O...o.O.O...o.o.", "O...o.O.O...o.ox", "O...o.O.O...o.o.", "O.o.O.o.OoOoOOOO");
    static readonly string BossBlocks = Bars("..k...k...k...k.", "..k...k...k...k.", "..k...k...k...k.", "..k...k...k...k.", "..k...k...k...k.", "..k...k.k.k.k.kk");
    static readonly string BossHand = Bars("....t.......t...", "....t.......t...", "....t.......t...", "....t.......t.t.", "....t.......t...", "....t...t...t...");

    internal static Tune BossTune(int stage)
    {
        var tune = new Tune
        {
            Scale = In,
            Koto = BossKoto, Bass = BossBass, Taiko = BossTaiko, Blocks = BossBlocks, Hand = BossHand,
            KotoRing = 1.1f, KotoBrightness = 0.7f, BassRing = 0.5f, BassBrightness = 0.9f,
            TaikoLevel = 1f, BassLevel = 0.55f, FluteLevel = 0.38f,
            Room = 0.78f, ReverbWet = 0.3f,
        };
        switch (stage)
        {
            case 1:
                // The drum ogre: in on E.
                tune.Name = "boss1"; tune.Bpm = 144f; tune.Seed = 31;
                tune.FluteRoot = 64; tune.KotoRoot = 52; tune.BassRoot = 40;
                tune.Flute = Bars("5-----------4-3-", "2-------3-4-5---", "6-------5-------", "4---3---2---1---", "0-----1-2-------", "3-------1---0---");
                break;
            case 2:
                // The spider: in on A, low and creeping; the koto skitters over a slow pulse and the
                // hand drum ticks like legs on bark.
                tune.Name = "boss2"; tune.Bpm = 138f; tune.Seed = 32;
                tune.FluteRoot = 69; tune.KotoRoot = 45; tune.BassRoot = 33;
                tune.Flute = Bars("3-----2-1-------", "0-------1---2---", "3---4---5-------", "6-----5-4-3-----", "2-------1-------", "0-------e---0---");
                tune.Koto = Bars("0101.101.3.10.1.", "0101.101.3.10.1.", "e0e0.0e0.2.0e.0.", "e0e0.0e0.2.0e.0.", "1212.212.4.21.2.", "3.1.0.e.d.e.0...");
                tune.Bass = Bars("0.......0.....d.", "0.......0.....d.", "e.......e.....c.", "e.......e.....c.", "1.......1.....0.", "d.......0.......");
                tune.Taiko = Bars("O.......o..o....", "O.......o..o....", "O.......o..o....", "O.......o..o..x.", "O.......o..o....", "O...o...O.o.OoOO");
                tune.Blocks = Bars(".......l.......l", ".......l.......l", ".......l.......l", ".......l.......l", ".......l.......l", ".......l...l.l.l");
                tune.Hand = Bars("..t.t.....t.t...", "..t.t.....t.t...", "..t.t.....t.t...", "..t.t.....t.t.t.", "..t.t.....t.t...", "..t.t.t.t.t.t.t.");
                tune.KotoRing = 0.8f; tune.KotoBrightness = 0.45f; tune.BassLevel = 0.6f; tune.ReverbWet = 0.4f;
                break;
            case 3:
                tune.Name = "boss3"; tune.Bpm = 160f; tune.Seed = 33;
                tune.FluteRoot = 59; tune.KotoRoot = 47; tune.BassRoot = 35;
                tune.Flute = Bars("5---6---7---6---", "5-------3-------", "5---6---8-------", "7-----6-5-------", "4---3---2---3---", "5-------0-------");
                break;
            case 4:
                tune.Name = "boss4"; tune.Bpm = 138f; tune.Seed = 34;
                tune.FluteRoot = 62; tune.KotoRoot = 50; tune.BassRoot = 38;
                tune.Flute = Bars("7-------6---5---", "4-------3---2---", "5---4---5---6---", "7---------------", "6---5---4---3---", "2-------1---0---");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(stage), stage, "Stages are numbered 1 to 4.");
        }
        return tune;
    }

    static string Clean(string line)
    {
        var chars = new System.Text.StringBuilder(line.Length);
        foreach (char c in line)
            if (c != ' ' && c != '|') chars.Append(c);
        return chars.ToString();
    }

    static bool TryDegree(char c, out int degree)
    {
        if (c >= '0' && c <= '9') { degree = c - '0'; return true; }
        if (c >= 'a' && c <= 'e') { degree = c - 'a' - 5; return true; }
        degree = 0;
        return false;
    }

    /// <summary>Frames in one pass of the tune.</summary>
    internal static int LoopFrames(Tune tune, int steps) =>
        (int)Math.Round(steps * 60.0 / tune.Bpm / tune.StepsPerBeat * Rate);

    internal static AudioClip Render(Tune tune)
    {
        string flute = Clean(tune.Flute), koto = Clean(tune.Koto), bass = Clean(tune.Bass);
        string taiko = Clean(tune.Taiko), blocks = Clean(tune.Blocks), hand = Clean(tune.Hand);
        int steps = 0;
        foreach (var line in new[] { flute, koto, bass, taiko, blocks, hand })
        {
            if (line.Length == 0) continue;
            if (steps != 0 && line.Length != steps)
                throw new ArgumentException($"Tune '{tune.Name}': every line needs the same number of steps ({steps}), one has {line.Length}.");
            steps = line.Length;
        }
        if (steps == 0) throw new ArgumentException($"Tune '{tune.Name}' has no notes.");

        float step = 60f / tune.Bpm / tune.StepsPerBeat;
        int loop = LoopFrames(tune, steps);
        int total = loop + Frames(Tail);
        var left = new float[total];
        var right = new float[total];
        var send = new float[total];
        var part = new float[total];
        var rng = new NoiseSource(tune.Seed);
        uint seed = tune.Seed * 7919u;

        // A struck sound is the same every time it is struck; each distinct one is made once per tune
        // and laid down wherever it plays, with a little give in its strength.
        var hits = new Dictionary<(int line, int key), float[]>();
        float[] Hit(int line, int key, Action<float[]> make, float length)
        {
            if (!hits.TryGetValue((line, key), out var sound))
            {
                sound = Buffer(length);
                make(sound);
                hits.Add((line, key), sound);
            }
            return sound;
        }

        // Koto: every degree is a pluck that rings on.
        float kotoLength = MathF.Min(tune.KotoRing, Tail - 0.1f);
        for (int s = 0; s < koto.Length; s++)
        {
            if (!TryDegree(koto[s], out int deg)) continue;
            float f = Note(ScaleNote(tune.KotoRoot, tune.Scale, deg));
            var pluck = Hit(0, deg, b => Pluck(b, 0f, f, kotoLength, 1f, tune.KotoBrightness, tune.KotoRing, seed + (uint)deg * 31u), kotoLength);
            Lay(part, s * step + rng.Range(0f, 0.004f), pluck, tune.KotoLevel * rng.Range(0.85f, 1f));
        }
        Mix(part, left, right, send, -0.35f, 0.5f);

        float bassLength = MathF.Min(tune.BassRing * 1.2f, Tail - 0.1f);
        for (int s = 0; s < bass.Length; s++)
        {
            if (!TryDegree(bass[s], out int deg)) continue;
            float f = Note(ScaleNote(tune.BassRoot, tune.Scale, deg));
            var pluck = Hit(1, deg, b => Pluck(b, 0f, f, bassLength, 1f, tune.BassBrightness, tune.BassRing, seed + 977u + (uint)deg * 31u), bassLength);
            Lay(part, s * step, pluck, tune.BassLevel * rng.Range(0.9f, 1f));
        }
        Mix(part, left, right, send, 0.1f, 0.15f);

        // Flute: a degree starts a note that lasts through the holds after it.
        for (int s = 0; s < flute.Length; s++)
        {
            if (!TryDegree(flute[s], out int deg)) continue;
            int length = 1;
            while (s + length < flute.Length && flute[s + length] == '-') length++;
            float f = Note(ScaleNote(tune.FluteRoot, tune.Scale, deg));
            Flute(part, s * step, f, MathF.Max(length * step - 0.02f, 0.12f), tune.FluteLevel, ++seed);
        }
        Mix(part, left, right, send, 0.3f, 0.7f);

        uint drumSeed = seed;
        for (int s = 0; s < taiko.Length; s++)
        {
            float[]? hit = taiko[s] switch
            {
                'O' => Hit(2, 'O', b => Membrane(b, 0f, 95f, 62f, 0.04f, 0.3f, 0.9f, 1f, 0.15f, drumSeed + 1), 0.9f),
                'o' => Hit(2, 'o', b => Membrane(b, 0f, 120f, 80f, 0.03f, 0.18f, 0.6f, 0.6f, 0.2f, drumSeed + 2), 0.6f),
                'x' => Hit(2, 'x', b =>
                {
                    FilteredNoise(b, 0f, Envelope.Strike(0.0004f, 0.012f, 0.06f), 0.35f, drumSeed + 3, FilterKind.BandPass, Glide.Fixed(1500f), 2f);
                    Tone(b, 0f, Wave.Triangle, Glide.Fixed(620f), Envelope.Strike(0.0005f, 0.015f, 0.06f), 0.2f);
                }, 0.06f),
                _ => null,
            };
            if (hit != null) Lay(part, s * step, hit, tune.TaikoLevel * rng.Range(0.9f, 1f));
        }
        Mix(part, left, right, send, 0f, 0.25f);

        for (int s = 0; s < blocks.Length; s++)
        {
            float[]? hit = blocks[s] switch
            {
                'k' => Hit(3, 'k', b => WoodBlock(b, 0f, 1250f, 1f, drumSeed + 4), 0.12f),
                'l' => Hit(3, 'l', b => WoodBlock(b, 0f, 830f, 1f, drumSeed + 5), 0.12f),
                _ => null,
            };
            if (hit != null) Lay(part, s * step, hit, tune.BlockLevel * rng.Range(0.85f, 1f));
        }
        Mix(part, left, right, send, 0.45f, 0.4f);

        for (int s = 0; s < hand.Length; s++)
        {
            float[]? hit = hand[s] switch
            {
                'p' => Hit(4, 'p', b => Membrane(b, 0f, 400f, 250f, 0.035f, 0.12f, 0.45f, 1f, 0.5f, drumSeed + 6), 0.45f),
                't' => Hit(4, 't', b => Membrane(b, 0f, 560f, 420f, 0.02f, 0.05f, 0.2f, 0.8f, 1f, drumSeed + 7), 0.2f),
                _ => null,
            };
            if (hit != null) Lay(part, s * step, hit, tune.HandLevel * rng.Range(0.9f, 1f));
        }
        Mix(part, left, right, send, -0.5f, 0.4f);

        Reverb(send, left, right, tune.Room, 0.3f, tune.ReverbWet);

        // What rings past the end is what the next pass hears at its start.
        for (int i = loop; i < total; i++)
        {
            left[i % loop] += left[i];
            right[i % loop] += right[i];
        }

        float peak = 0f;
        for (int i = 0; i < loop; i++) peak = MathF.Max(peak, MathF.Max(MathF.Abs(left[i]), MathF.Abs(right[i])));
        float scale = peak > 0f ? Headroom / peak : 0f;
        var data = new float[loop * 2];
        for (int i = 0; i < loop; i++)
        {
            data[2 * i] = left[i] * scale;
            data[2 * i + 1] = right[i] * scale;
        }
        return AudioClip.Adopt(tune.Name, data, 2);
    }

    static void Lay(float[] target, float at, float[] sound, float gain)
    {
        int start = Frames(at);
        int n = Math.Min(sound.Length, target.Length - start);
        for (int i = 0; i < n; i++) target[start + i] += gain * sound[i];
    }

    /// <summary>Adds one part into the mix with an equal-power pan (-1 left .. 1 right) and a reverb
    /// send, then clears it for the next part.</summary>
    static void Mix(float[] part, float[] left, float[] right, float[] send, float pan, float reverb)
    {
        float angle = (pan + 1f) * MathF.PI / 4f;
        float gl = MathF.Cos(angle), gr = MathF.Sin(angle);
        for (int i = 0; i < part.Length; i++)
        {
            float v = part[i];
            if (v == 0f) continue;
            left[i] += v * gl;
            right[i] += v * gr;
            send[i] += v * reverb;
            part[i] = 0f;
        }
    }
}
