using Dashguard.Core;
using static Dashguard.Game.Content.Synth;

namespace Dashguard.Game.Content;

/// <summary>
/// How every sound effect is made. Each recipe sets its clip's peak with the volume factor the sound
/// manager plays it at in mind: a clip played ten or fifteen times over is made very quiet, one played
/// at half strength loud, so that every effect lands at about the same loudness (peak x factor near
/// 0.3..0.6) and a few together stay under the mixer's limiter.
/// </summary>
public static class SoundRecipes
{
    /// <summary>One recipe per clip of the sound manager, in the order the manager declares its clips.</summary>
    public static readonly (string Name, Func<AudioClip> Make)[] All =
    {
        ("ZSsound", ZSsound),
        ("LirraBody", LirraBody),
        ("LirraHead", LirraHead),
        ("tsuzumiL", TsuzumiL),
        ("tsuzumiM", TsuzumiM),
        ("tsuzumiR", TsuzumiR),
        ("hitSound", HitSound),
        ("swingSound", SwingSound),
        ("bodySound", BodySound),
        ("headSound", HeadSound),
        ("girlSound", GirlSound),
        ("selectSound", SelectSound),
        ("comboSound", ComboSound),
        ("scoreCountSound", ScoreCountSound),
        ("healSound", HealSound),
        ("knifeCoverSound", KnifeCoverSound),
        ("SpiderAttackSound", SpiderAttackSound),
        ("DashSound", DashSound),
        ("GrassSound", GrassSound),
        ("Skill1Sound", Skill1Sound),
        ("Skill2Sound", Skill2Sound),
        ("LockedSound", LockedSound),
        ("bestScoreSound", BestScoreSound),
        ("solmireONSound", SolmireOnSound),
        ("pellikComboSound", PellikComboSound),
        ("braskComboSound", BraskComboSound),
        ("steamSound", SteamSound),
        ("waterDropSound", WaterDropSound),
        ("poisonSound", PoisonSound),
        ("vessaComboSound", VessaComboSound),
        ("stage4OnSound", Stage4OnSound),
    };

    // The chimes share one pentatonic (yo) scale on D, as the music of the first stage does.
    static readonly int[] Yo = { 0, 2, 5, 7, 9 };
    const int ChimeRoot = 74; // D5

    static float Chime(int degree) => Note(ScaleNote(ChimeRoot, Yo, degree));

    static AudioClip Done(string name, float[] buf, float peak, float fadeOut = 0.02f)
    {
        Finish(buf, peak, fadeOut);
        return Clip(name, buf);
    }

    /// <summary>The snake's lunge: a voiced buzz that turns into a rising hiss.</summary>
    public static AudioClip ZSsound()
    {
        var b = Buffer(0.45f);
        var buzz = Buffer(0.45f);
        Tone(buzz, 0f, Wave.Saw, Glide.Sweep(95f, 80f, 0.2f), Envelope.Adsr(0.01f, 0.05f, 0.7f, 0.08f, 0.06f), 1f);
        FilterInto(buzz, b, 0f, 0.45f, FilterKind.BandPass, Glide.Fixed(900f), 1.5f, 0.8f);
        FilteredNoise(b, 0.06f, Envelope.Adsr(0.02f, 0.06f, 0.6f, 0.12f, 0.16f), 0.9f, 101, FilterKind.BandPass, Glide.Sweep(3000f, 6500f, 0.3f), 2f);
        FilteredNoise(b, 0f, Envelope.Strike(0.001f, 0.02f, 0.08f), 0.5f, 102, FilterKind.HighPass, Glide.Fixed(2500f), 0.7f);
        return Done("ZSsound", b, 0.18f, 0.04f);
    }

    /// <summary>Character 5's body strike: a wet, dark burst over a low thump.</summary>
    public static AudioClip LirraBody()
    {
        var b = Buffer(0.32f);
        FilteredNoise(b, 0f, Envelope.Strike(0.002f, 0.06f, 0.3f), 1f, 201, FilterKind.BandPass, Glide.Sweep(1800f, 300f, 0.2f), 1.5f);
        Tone(b, 0f, Wave.Sine, Glide.Settle(150f, 55f, 0.03f), Envelope.Strike(0.002f, 0.07f, 0.28f), 0.8f);
        Tone(b, 0.04f, Wave.Sine, Glide.Sweep(320f, 720f, 0.05f), Envelope.Strike(0.002f, 0.02f, 0.07f), 0.2f);
        Tone(b, 0.09f, Wave.Sine, Glide.Sweep(260f, 560f, 0.05f), Envelope.Strike(0.002f, 0.02f, 0.07f), 0.15f);
        return Done("LirraBody", b, 0.08f);
    }

    /// <summary>Character 5's head strike: brighter and longer, with a dark ring after it.</summary>
    public static AudioClip LirraHead()
    {
        var b = Buffer(0.5f);
        FilteredNoise(b, 0f, Envelope.Strike(0.001f, 0.11f, 0.48f), 1f, 301, FilterKind.BandPass, Glide.Sweep(5000f, 900f, 0.35f), 1.2f);
        FilteredNoise(b, 0f, Envelope.Strike(0.0005f, 0.01f, 0.05f), 0.7f, 302, FilterKind.HighPass, Glide.Fixed(3000f), 0.7f);
        Tone(b, 0f, Wave.Sine, Glide.Settle(220f, 70f, 0.04f), Envelope.Strike(0.001f, 0.08f, 0.3f), 0.7f);
        Bell(b, 0.02f, Note(68), 0.14f, 0.46f, 0.22f); // G#4: a minor colour against the chimes
        return Done("LirraHead", b, 0.3f);
    }

    static AudioClip Tsuzumi(string name, float fromHz, float toHz, uint seed)
    {
        var b = Buffer(0.5f);
        Membrane(b, 0f, fromHz, toHz, 0.035f, 0.13f, 0.5f, 1f, 0.6f, seed);
        return Done(name, b, 0.6f);
    }

    /// <summary>The three hand drums: the classic "pon", a fall of about 400 to 250 Hz in the middle,
    /// the left one lower and the right one higher.</summary>
    public static AudioClip TsuzumiL() => Tsuzumi("tsuzumiL", 340f, 212f, 401);
    public static AudioClip TsuzumiM() => Tsuzumi("tsuzumiM", 400f, 250f, 402);
    public static AudioClip TsuzumiR() => Tsuzumi("tsuzumiR", 470f, 294f, 403);

    /// <summary>The character is hurt: a heavy thud, a crunch and a falling blip.</summary>
    public static AudioClip HitSound()
    {
        var b = Buffer(0.4f);
        Tone(b, 0f, Wave.Sine, Glide.Settle(180f, 60f, 0.05f), Envelope.Strike(0.001f, 0.1f, 0.36f), 1f);
        FilteredNoise(b, 0f, Envelope.Strike(0.001f, 0.05f, 0.22f), 0.8f, 601, FilterKind.LowPass, Glide.Sweep(3000f, 500f, 0.2f), 0.9f);
        var blip = Buffer(0.4f);
        Tone(blip, 0.01f, Wave.Square, Glide.Sweep(600f, 200f, 0.25f), Envelope.Strike(0.002f, 0.08f, 0.3f), 0.3f);
        FilterInto(blip, b, 0f, 0.4f, FilterKind.LowPass, Glide.Fixed(2000f), 0.7f, 1f);
        return Done("hitSound", b, 0.9f);
    }

    /// <summary>A blade through the air: a short band of noise that sweeps up as it swells and fades.</summary>
    public static AudioClip SwingSound()
    {
        var b = Buffer(0.2f);
        FilteredNoise(b, 0f, Envelope.Adsr(0.07f, 0.11f, 0f, 0f, 0.001f), 1f, 701, FilterKind.BandPass, Glide.Sweep(700f, 3500f, 0.14f), 2.5f, pink: true);
        return Done("swingSound", b, 0.45f);
    }

    /// <summary>A body strike: a noise burst through a falling band pass, over a short thump.</summary>
    public static AudioClip BodySound()
    {
        var b = Buffer(0.25f);
        FilteredNoise(b, 0f, Envelope.Strike(0.001f, 0.05f, 0.24f), 1f, 801, FilterKind.BandPass, Glide.Sweep(2500f, 400f, 0.18f), 1.4f);
        Tone(b, 0f, Wave.Sine, Glide.Settle(140f, 60f, 0.03f), Envelope.Strike(0.001f, 0.05f, 0.2f), 0.6f);
        return Done("bodySound", b, 0.55f);
    }

    /// <summary>A head strike: the body strike's brighter, longer sibling, with a sharp crack on top.</summary>
    public static AudioClip HeadSound()
    {
        var b = Buffer(0.42f);
        FilteredNoise(b, 0f, Envelope.Strike(0.0008f, 0.09f, 0.4f), 1f, 901, FilterKind.BandPass, Glide.Sweep(6000f, 1500f, 0.3f), 1f);
        FilteredNoise(b, 0f, Envelope.Strike(0.0003f, 0.008f, 0.04f), 0.8f, 902, FilterKind.HighPass, Glide.Fixed(4000f), 0.7f);
        Tone(b, 0f, Wave.Sine, Glide.Settle(200f, 70f, 0.04f), Envelope.Strike(0.001f, 0.06f, 0.25f), 0.5f);
        return Done("headSound", b, 0.95f);
    }

    /// <summary>The girl's "ouch": a high voice whose pitch and vowel both fall (from "a" towards "u").</summary>
    public static AudioClip GirlSound()
    {
        const float len = 0.24f;
        var b = Buffer(len);
        var voice = Buffer(len);
        Tone(voice, 0f, Wave.Saw, Glide.Sweep(760f, 500f, 0.2f), Envelope.Adsr(0.012f, 0.05f, 0.7f, 0.08f, 0.09f), 1f, 7f, 0.015f, 0.05f);
        FilterInto(voice, b, 0f, len, FilterKind.BandPass, Glide.Sweep(950f, 500f, 0.2f), 4f, 1f);
        FilterInto(voice, b, 0f, len, FilterKind.BandPass, Glide.Sweep(1500f, 950f, 0.2f), 5f, 0.6f);
        FilterInto(voice, b, 0f, len, FilterKind.BandPass, Glide.Fixed(2900f), 7f, 0.2f);
        return Done("girlSound", b, 0.45f);
    }

    /// <summary>Every menu button: two soft marimba notes a fifth apart.</summary>
    public static AudioClip SelectSound()
    {
        var b = Buffer(0.3f);
        Marimba(b, 0f, Chime(5), 0.06f, 0.26f, 1f);
        Marimba(b, 0.035f, Chime(8), 0.05f, 0.24f, 0.55f);
        return Done("selectSound", b, 0.4f);
    }

    /// <summary>The combo bonus: three rising bell notes.</summary>
    public static AudioClip ComboSound()
    {
        var b = Buffer(0.6f);
        Bell(b, 0f, Chime(5), 0.14f, 0.45f, 1f);
        Bell(b, 0.07f, Chime(7), 0.14f, 0.45f, 0.9f);
        Bell(b, 0.14f, Chime(9), 0.16f, 0.46f, 0.85f);
        return Done("comboSound", b, 0.45f);
    }

    /// <summary>One tick of the score counting up: a tiny high marimba tap, short enough to repeat fast.</summary>
    public static AudioClip ScoreCountSound()
    {
        var b = Buffer(0.07f);
        Marimba(b, 0f, Chime(8), 0.015f, 0.068f, 1f);
        return Done("scoreCountSound", b, 0.3f, 0.01f);
    }

    /// <summary>The boss gathering its strength: a rising pentatonic run over a shimmering glide.</summary>
    public static AudioClip HealSound()
    {
        var b = Buffer(0.95f);
        for (int i = 0; i < 6; i++) Marimba(b, i * 0.08f, Chime(i), 0.2f, 0.5f, 0.6f + 0.05f * i);
        Tone(b, 0f, Wave.Sine, Glide.Sweep(400f, 1200f, 0.8f), Envelope.Adsr(0.2f, 0.2f, 0.7f, 0.25f, 0.28f), 0.25f, 6f, 0.01f);
        return Done("healSound", b, 0.4f, 0.04f);
    }

    /// <summary>A blade drawn from its cover: a rising hiss and a thin metallic ring.</summary>
    public static AudioClip KnifeCoverSound()
    {
        var b = Buffer(0.55f);
        FilteredNoise(b, 0f, Envelope.Strike(0.02f, 0.05f, 0.2f), 0.8f, 1601, FilterKind.BandPass, Glide.Sweep(2500f, 7000f, 0.15f), 3f);
        Tone(b, 0.02f, Wave.Sine, Glide.Fixed(2950f), Envelope.Strike(0.001f, 0.16f, 0.52f), 0.3f);
        Tone(b, 0.02f, Wave.Sine, Glide.Fixed(2957f), Envelope.Strike(0.001f, 0.16f, 0.52f), 0.2f);
        Tone(b, 0.02f, Wave.Sine, Glide.Fixed(4130f), Envelope.Strike(0.001f, 0.12f, 0.5f), 0.18f);
        Tone(b, 0.02f, Wave.Sine, Glide.Fixed(5510f), Envelope.Strike(0.001f, 0.08f, 0.4f), 0.12f);
        return Done("knifeCoverSound", b, 0.45f, 0.04f);
    }

    /// <summary>A spider lunges: a quick chitter of clicks and a hiss.</summary>
    public static AudioClip SpiderAttackSound()
    {
        var b = Buffer(0.32f);
        var rng = new NoiseSource(1701);
        for (int i = 0; i < 6; i++)
        {
            float at = i * 0.028f + rng.Range(0f, 0.006f);
            FilteredNoise(b, at, Envelope.Strike(0.0005f, 0.006f, 0.03f), 1f, 1702u + (uint)i, FilterKind.BandPass, Glide.Fixed(rng.Range(2600f, 3800f)), 4f);
        }
        FilteredNoise(b, 0.04f, Envelope.Adsr(0.03f, 0.08f, 0.4f, 0.06f, 0.1f), 0.35f, 1710, FilterKind.HighPass, Glide.Fixed(3500f), 0.7f);
        Tone(b, 0.17f, Wave.Sine, Glide.Settle(160f, 70f, 0.03f), Envelope.Strike(0.001f, 0.04f, 0.14f), 0.6f);
        return Done("SpiderAttackSound", b, 0.11f);
    }

    /// <summary>The boss moves: a low, heavy rush of air.</summary>
    public static AudioClip DashSound()
    {
        var b = Buffer(0.36f);
        FilteredNoise(b, 0f, Envelope.Adsr(0.05f, 0.1f, 0.5f, 0.05f, 0.15f), 1f, 1801, FilterKind.BandPass, Glide.Sweep(250f, 1500f, 0.25f), 1.2f, pink: true);
        Tone(b, 0f, Wave.Sine, Glide.Settle(90f, 45f, 0.1f), Envelope.Strike(0.01f, 0.12f, 0.33f), 0.5f);
        return Done("DashSound", b, 0.25f);
    }

    /// <summary>Walking into the mountain grass: a fluttering high rustle. Played fifteen times over, so it
    /// is made very quiet.</summary>
    public static AudioClip GrassSound()
    {
        var b = Buffer(0.5f);
        var env = Envelope.Adsr(0.05f, 0.1f, 0.6f, 0.2f, 0.15f);
        var rng = new NoiseSource(1901);
        var flutter = new NoiseSource(1902);
        var band = new Biquad();
        band.Set(FilterKind.BandPass, 4500f, 0.7f);
        var high = new Biquad();
        high.Set(FilterKind.HighPass, 2500f, 0.7f);
        float gate = 0f, target = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            // Leaves brush in little irregular bursts.
            if (i % 240 == 0) target = flutter.Unit() < 0.45f ? flutter.Range(0.5f, 1f) : 0.1f;
            gate += 0.01f * (target - gate);
            b[i] = env.At(i / (float)Rate) * gate * high.Process(band.Process(rng.White()));
        }
        return Done("GrassSound", b, 0.033f);
    }

    /// <summary>The spider boss's web shot: a fast "thwip" and the twang of the thread.</summary>
    public static AudioClip Skill1Sound()
    {
        var b = Buffer(0.36f);
        FilteredNoise(b, 0f, Envelope.Strike(0.001f, 0.05f, 0.15f), 1f, 2001, FilterKind.BandPass, Glide.Sweep(800f, 5000f, 0.08f), 3f);
        Pluck(b, 0.01f, 110f, 0.34f, 0.6f, 0.7f, 0.4f, 2002);
        Tone(b, 0.01f, Wave.Sine, Glide.Sweep(500f, 180f, 0.2f), Envelope.Strike(0.002f, 0.08f, 0.3f), 0.3f);
        return Done("Skill1Sound", b, 0.18f);
    }

    /// <summary>The second web attack: a stretching, wobbling thread.</summary>
    public static AudioClip Skill2Sound()
    {
        var b = Buffer(0.45f);
        Tone(b, 0f, Wave.Sine, Glide.Sweep(180f, 360f, 0.3f), Envelope.Adsr(0.01f, 0.1f, 0.6f, 0.15f, 0.17f), 0.8f, 9f, 0.04f);
        Tone(b, 0f, Wave.Triangle, Glide.Sweep(360f, 720f, 0.3f), Envelope.Adsr(0.01f, 0.1f, 0.5f, 0.12f, 0.15f), 0.25f, 9f, 0.04f);
        FilteredNoise(b, 0f, Envelope.Strike(0.005f, 0.06f, 0.25f), 0.4f, 2101, FilterKind.BandPass, Glide.Sweep(1000f, 2500f, 0.2f), 2f);
        return Done("Skill2Sound", b, 0.5f, 0.03f);
    }

    /// <summary>A locked stage: two dull knocks on wood.</summary>
    public static AudioClip LockedSound()
    {
        var b = Buffer(0.3f);
        for (int k = 0; k < 2; k++)
        {
            float at = k * 0.11f;
            Tone(b, at, Wave.Triangle, Glide.Settle(260f, 180f, 0.02f), Envelope.Strike(0.001f, 0.03f, 0.14f), 1f - 0.2f * k);
            FilteredNoise(b, at, Envelope.Strike(0.0005f, 0.008f, 0.04f), 0.6f, 2201u + (uint)k, FilterKind.BandPass, Glide.Fixed(900f), 3f);
        }
        Soften(b, 2500f);
        return Done("LockedSound", b, 0.5f);
    }

    /// <summary>A new record: a bell run up the scale that rings out in a chord.</summary>
    public static AudioClip BestScoreSound()
    {
        var b = Buffer(1.3f);
        int[] run = { 0, 2, 3, 5, 7 };
        for (int i = 0; i < run.Length; i++) Bell(b, i * 0.09f, Chime(run[i]), 0.12f, 0.35f, 0.8f);
        float at = run.Length * 0.09f;
        Bell(b, at, Chime(5), 0.3f, 0.8f, 0.9f);
        Bell(b, at, Chime(8), 0.28f, 0.8f, 0.7f);
        Bell(b, at, Chime(10), 0.25f, 0.8f, 0.55f);
        Membrane(b, at, 120f, 80f, 0.05f, 0.15f, 0.5f, 0.6f, 0.2f, 2301);
        return Done("bestScoreSound", b, 0.17f, 0.05f);
    }

    /// <summary>A power wakes: a rising, shimmering sweep that opens into two bells.</summary>
    public static AudioClip SolmireOnSound()
    {
        var b = Buffer(0.62f);
        Tone(b, 0f, Wave.Sine, Glide.Sweep(300f, 1400f, 0.35f), Envelope.Adsr(0.05f, 0.2f, 0.5f, 0.1f, 0.2f), 0.7f, 11f, 0.02f);
        FilteredNoise(b, 0f, Envelope.Adsr(0.15f, 0.15f, 0.2f, 0.05f, 0.15f), 0.4f, 2401, FilterKind.BandPass, Glide.Sweep(600f, 6000f, 0.35f), 2f);
        Bell(b, 0.3f, Chime(8), 0.1f, 0.3f, 0.6f);
        Bell(b, 0.33f, Chime(10), 0.09f, 0.28f, 0.45f);
        return Done("solmireONSound", b, 0.1f, 0.03f);
    }

    /// <summary>Character 0's combo: a double swish and the ring of a thrown star.</summary>
    public static AudioClip PellikComboSound()
    {
        var b = Buffer(0.38f);
        for (int k = 0; k < 2; k++)
            FilteredNoise(b, k * 0.09f, Envelope.Adsr(0.04f, 0.07f, 0f, 0f, 0.001f), 0.9f, 2501u + (uint)k, FilterKind.BandPass, Glide.Sweep(900f, 4500f, 0.1f), 2.5f, pink: true);
        Tone(b, 0.16f, Wave.Sine, Glide.Fixed(3200f), Envelope.Strike(0.001f, 0.07f, 0.21f), 0.35f);
        Tone(b, 0.16f, Wave.Sine, Glide.Fixed(4480f), Envelope.Strike(0.001f, 0.05f, 0.2f), 0.2f);
        return Done("pellikComboSound", b, 0.25f);
    }

    /// <summary>Character 2's combo: a swish and a bright clash of blades.</summary>
    public static AudioClip BraskComboSound()
    {
        var b = Buffer(0.45f);
        FilteredNoise(b, 0f, Envelope.Adsr(0.03f, 0.05f, 0f, 0f, 0.001f), 0.6f, 2601, FilterKind.BandPass, Glide.Sweep(1200f, 4000f, 0.08f), 2.5f);
        float at = 0.06f;
        FilteredNoise(b, at, Envelope.Strike(0.0005f, 0.01f, 0.05f), 0.8f, 2602, FilterKind.HighPass, Glide.Fixed(3000f), 0.7f);
        Tone(b, at, Wave.Sine, Glide.Fixed(2100f), Envelope.Strike(0.0005f, 0.15f, 0.38f), 0.35f);
        Tone(b, at, Wave.Sine, Glide.Fixed(3350f), Envelope.Strike(0.0005f, 0.12f, 0.36f), 0.25f);
        Tone(b, at, Wave.Sine, Glide.Fixed(5400f), Envelope.Strike(0.0005f, 0.07f, 0.3f), 0.15f);
        Tone(b, at, Wave.Sine, Glide.Fixed(6700f), Envelope.Strike(0.0005f, 0.05f, 0.25f), 0.1f);
        return Done("braskComboSound", b, 0.5f, 0.03f);
    }

    /// <summary>Boarding the train: a swell of steam and a short two-note whistle.</summary>
    public static AudioClip SteamSound()
    {
        var b = Buffer(0.8f);
        var hiss = Buffer(0.8f);
        Noise(hiss, 0f, Envelope.Adsr(0.08f, 0.1f, 0.8f, 0.3f, 0.3f), 1f, 2701);
        FilterInto(hiss, b, 0f, 0.8f, FilterKind.HighPass, Glide.Fixed(1800f), 0.7f, 0.8f);
        FilterInto(hiss, b, 0f, 0.8f, FilterKind.BandPass, Glide.Sweep(5500f, 3500f, 0.7f), 0.6f, 0.5f);
        var env = Envelope.Adsr(0.04f, 0.06f, 0.7f, 0.2f, 0.15f);
        Tone(b, 0.05f, Wave.Sine, Glide.Fixed(523f), env, 0.12f, 5f, 0.004f);
        Tone(b, 0.05f, Wave.Sine, Glide.Fixed(659f), env, 0.1f, 5f, 0.004f);
        return Done("steamSound", b, 0.45f, 0.04f);
    }

    /// <summary>A water drop: a "plip" that rises quickly, and a smaller one after it. Played ten times
    /// over, so it is made very quiet.</summary>
    public static AudioClip WaterDropSound()
    {
        var b = Buffer(0.16f);
        Tone(b, 0f, Wave.Sine, Glide.Sweep(500f, 1500f, 0.06f), Envelope.Strike(0.001f, 0.035f, 0.12f), 1f);
        Tone(b, 0.055f, Wave.Sine, Glide.Sweep(700f, 1900f, 0.05f), Envelope.Strike(0.001f, 0.025f, 0.09f), 0.45f);
        return Done("waterDropSound", b, 0.05f, 0.01f);
    }

    /// <summary>Poison: a bubbling cluster of small rising blips over a low gurgle.</summary>
    public static AudioClip PoisonSound()
    {
        var b = Buffer(0.45f);
        var rng = new NoiseSource(2901);
        for (int i = 0; i < 8; i++)
        {
            float at = rng.Range(0f, 0.34f);
            float f = rng.Range(250f, 650f);
            Tone(b, at, Wave.Sine, Glide.Sweep(f, f * 2.2f, 0.04f), Envelope.Strike(0.002f, 0.02f, 0.07f), rng.Range(0.5f, 1f));
        }
        FilteredNoise(b, 0f, Envelope.Adsr(0.05f, 0.1f, 0.5f, 0.15f, 0.13f), 0.5f, 2902, FilterKind.LowPass, Glide.Fixed(400f), 1.5f);
        return Done("poisonSound", b, 0.18f);
    }

    /// <summary>Character 4's combo: an airy chime with a few bubbles. Played ten times over, so it is
    /// made very quiet.</summary>
    public static AudioClip VessaComboSound()
    {
        var b = Buffer(0.45f);
        FilteredNoise(b, 0f, Envelope.Adsr(0.04f, 0.08f, 0f, 0f, 0.001f), 0.5f, 3001, FilterKind.BandPass, Glide.Sweep(1500f, 5000f, 0.1f), 2f, pink: true);
        Bell(b, 0.03f, Chime(6), 0.12f, 0.38f, 0.8f);
        Bell(b, 0.08f, Chime(9), 0.1f, 0.35f, 0.5f);
        var rng = new NoiseSource(3002);
        for (int i = 0; i < 4; i++)
        {
            float f = rng.Range(400f, 800f);
            Tone(b, 0.1f + 0.05f * i, Wave.Sine, Glide.Sweep(f, f * 2f, 0.04f), Envelope.Strike(0.002f, 0.02f, 0.06f), 0.35f);
        }
        return Done("vessaComboSound", b, 0.05f, 0.03f);
    }

    /// <summary>Entering the lantern district: a deep temple bell, struck once.</summary>
    public static AudioClip Stage4OnSound()
    {
        var b = Buffer(1.4f);
        float f = Note(55); // G3
        ReadOnlySpan<float> ratios = stackalloc float[] { 0.5f, 1f, 1.003f, 1.19f, 1.56f, 2f, 2.51f, 3.01f };
        ReadOnlySpan<float> levels = stackalloc float[] { 0.6f, 1f, 0.6f, 0.45f, 0.35f, 0.3f, 0.2f, 0.1f };
        ReadOnlySpan<float> taus = stackalloc float[] { 0.7f, 0.6f, 0.6f, 0.4f, 0.3f, 0.25f, 0.18f, 0.12f };
        Partials(b, 0f, f, 1.38f, 1f, ratios, levels, taus, 0.004f);
        FilteredNoise(b, 0f, Envelope.Strike(0.001f, 0.02f, 0.08f), 0.6f, 3101, FilterKind.LowPass, Glide.Fixed(800f), 0.8f);
        return Done("stage4OnSound", b, 0.28f, 0.08f);
    }
}
