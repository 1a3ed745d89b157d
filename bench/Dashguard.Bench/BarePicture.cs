using System.Globalization;
using System.Numerics;
using Raylib_cs;

/// <summary>
/// The busy scene as a competent plain Raylib-cs program draws it: every sprite and shape from one
/// atlas texture (shapes through SetShapesTexture on the atlas's white patch, so they stay in the
/// same batch), DrawTexturePro, DrawTextEx with the game's Noto fonts loaded at their glyphs, texts
/// sorted by font, outlines baked into the atlas for sprites and drawn as four offset copies for
/// text. Loads only what <see cref="BareAssets"/> wrote; it uses nothing of the game, so it can run
/// as a process of its own.
/// </summary>
sealed class BarePicture : IDisposable
{
    const int W = 1600, H = 900;
    readonly Texture2D atlas;
    readonly Rectangle[] plain, outlined;
    readonly Rectangle white;
    readonly Dictionary<string, Font> fonts = new();
    readonly (Font font, float size, Vector2 at, bool outline, string text)[] lines;
    (int cell, Vector2 at, float size, float angle, float spin, bool flip, bool outline, bool flash, int shape)[] sprites = new (int, Vector2, float, float, float, bool, bool, bool, int)[500];
    readonly Vector2[] trail = new Vector2[30];
    readonly (Vector2 at, Vector2 v, float age)[] particles = new (Vector2, Vector2, float)[100];
    readonly Random rng = new(3);
    int trailCount, trailHead, nextParticle;

    public BarePicture(string dir)
    {
        atlas = Raylib.LoadTexture(Path.Combine(dir, "atlas.png"));
        var cells = File.ReadAllLines(Path.Combine(dir, "cells.txt"));
        var head = cells[0].Split(' ').Select(float.Parse).ToArray();
        float cell = head[0];
        white = new Rectangle(head[1] + 4, head[2] + 4, 8, 8);
        plain = new Rectangle[cells.Length - 1];
        outlined = new Rectangle[cells.Length - 1];
        for (int i = 1; i < cells.Length; i++)
        {
            var v = cells[i].Split(' ').Select(float.Parse).ToArray();
            plain[i - 1] = new Rectangle(v[0], v[1], cell, cell);
            outlined[i - 1] = new Rectangle(v[2], v[3], cell, cell);
        }
        for (int i = 0; i < particles.Length; i++) particles[i].age = 1;

        var rows = File.ReadAllLines(Path.Combine(dir, "lines.txt")).Select(l => l.Split('\t')).ToArray();
        foreach (var byFont in rows.GroupBy(r => r[0]))
        {
            var points = byFont.SelectMany(r => EnumerateRunes(r[7])).Distinct().ToArray();
            fonts[byFont.Key] = Raylib.LoadFontEx(byFont.Key, 48, points, points.Length);
            Raylib.SetTextureFilter(fonts[byFont.Key].Texture, TextureFilter.Bilinear);
        }
        // Aligned once at load: the boxes do not move.
        lines = rows.OrderBy(r => r[0], StringComparer.Ordinal).Select(r =>
        {
            var font = fonts[r[0]];
            float size = float.Parse(r[1], CultureInfo.InvariantCulture), box = float.Parse(r[4], CultureInfo.InvariantCulture);
            var width = Raylib.MeasureTextEx(font, r[7], size, 0).X;
            float x = float.Parse(r[2], CultureInfo.InvariantCulture) + int.Parse(r[5], CultureInfo.InvariantCulture) switch { 1 => (box - width) / 2, 2 => box - width, _ => 0 };
            return (font, size, new Vector2(x, float.Parse(r[3], CultureInfo.InvariantCulture)), r[6] == "1", r[7]);
        }).ToArray();

        var place = new Random(7);
        for (int i = 0; i < sprites.Length; i++)
            sprites[i] = (i % plain.Length, new Vector2(place.Next(40, 1560), place.Next(40, 860)), 36 + place.Next(0, 81), place.Next(0, 360), place.Next(-45, 45),
                i % 3 == 0, i % 2 == 0, i % 17 == 0, i % 10 == 9 ? i / 10 % 5 : -1);
        // The game draws by sorting order (i mod 5); so does this, once.
        sprites = sprites.Select((s, i) => (s, i)).OrderBy(p => p.i % 5).Select(p => p.s).ToArray();
    }

    static int[] EnumerateRunes(string s) => s.EnumerateRunes().Select(r => r.Value).ToArray();

    /// <summary>One frame's drawing calls into whatever target is begun; <paramref name="extras"/> adds the outlines, shapes, trail, particles, gradient and bar.</summary>
    public void Draw(int f, bool extras)
    {
        float t = f / 60f;
        Raylib.SetShapesTexture(atlas, white);
        Raylib.ClearBackground(new Color(32, 36, 54, 255));
        if (extras) Raylib.DrawRectangleGradientV(0, 0, W, H, new Color(43, 36, 82, 255), new Color(224, 120, 90, 255));
        foreach (ref readonly var s in sprites.AsSpan())
        {
            float angle = s.angle + s.spin * t;
            if (s.shape >= 0)
            {
                if (!extras) continue;
                var c = new Color(143, 211, 255, 255);
                float r = s.size / 2;
                switch (s.shape)
                {
                    case 0: Raylib.DrawRectanglePro(new Rectangle(s.at.X, s.at.Y, s.size, s.size), new Vector2(r, r), angle, c); break;
                    case 1: Raylib.DrawCircleV(s.at, r, c); break;
                    case 2: Raylib.DrawRing(s.at, r * 0.6f, r, 0, 360, 24, c); break;
                    case 3:
                        float a = angle * MathF.PI / 180;
                        var at = s.at;
                        Vector2 P(float k) => at + new Vector2(MathF.Cos(a + k), MathF.Sin(a + k)) * r;
                        Raylib.DrawTriangle(P(0), P(-2.094f), P(2.094f), c); break;
                    default: Raylib.DrawRectangleRounded(new Rectangle(s.at.X - r, s.at.Y - r, s.size, s.size), 0.3f, 6, c); break;
                }
                continue;
            }
            var src = extras && s.outline ? outlined[s.cell] : plain[s.cell];
            if (s.flip) src.Width = -src.Width;
            var tint = s.flash ? new Color(255, 200, 200, 255) : Color.White;
            Raylib.DrawTexturePro(atlas, src, new Rectangle(s.at.X, s.at.Y, s.size, s.size), new Vector2(s.size / 2, s.size / 2), angle, tint);
        }
        if (extras) Fx(t);
        foreach (var (font, size, at, outline, text) in lines)
        {
            if (!extras && size > 22) continue; // the name over the field is one of the extras
            if (extras && outline)
                for (int k = 0; k < 4; k++)
                    Raylib.DrawTextEx(font, text, at + new Vector2(k % 2 * 4 - 2, k / 2 * 4 - 2), size, 0, Color.Black);
            Raylib.DrawTextEx(font, text, at, size, 0, Color.White);
        }
        if (extras)
        {
            Raylib.DrawRectangle(600, 850, 400, 30, new Color(40, 20, 20, 200));
            Raylib.DrawRectangle(600, 850, 240, 30, new Color(224, 72, 72, 255));
            Raylib.DrawTexturePro(atlas, plain[0], new Rectangle(1490, 790, 90, 90), Vector2.Zero, 0, Color.White);
        }
        // Back to raylib's own white texel, so whatever draws next in this window is unchanged.
        Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
    }

    /// <summary>The orbiting mover: a fading trail of its last half second and a particle a frame.</summary>
    void Fx(float t)
    {
        var at = new Vector2(W / 2f + MathF.Cos(t * 2) * 270, H / 2f + MathF.Sin(t * 2) * 135);
        trail[trailHead] = at; trailHead = (trailHead + 1) % trail.Length; trailCount = Math.Min(trailCount + 1, trail.Length);
        for (int k = 1; k < trailCount; k++)
        {
            var a = trail[(trailHead - k + trail.Length) % trail.Length];
            var b = trail[(trailHead - k - 1 + trail.Length) % trail.Length];
            float u = k / (float)trail.Length;
            Raylib.DrawLineEx(a, b, 36 * (1 - u), new Color((byte)255, (byte)(224 - 118 * u), (byte)(138 * (1 - u)), (byte)(255 * (1 - u))));
        }
        particles[nextParticle] = (at, new Vector2(rng.Next(-120, 120), rng.Next(-120, 120)), 0);
        nextParticle = (nextParticle + 1) % particles.Length;
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            if (p.age >= 1) continue;
            p.age += 1 / 60f; p.at += p.v / 60f;
            Raylib.DrawRectangleV(p.at - new Vector2(5, 5), new Vector2(10, 10), new Color((byte)255, (byte)(210 - 146 * p.age), (byte)(122 - 58 * p.age), (byte)(255 * (1 - p.age))));
        }
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(atlas);
        foreach (var f in fonts.Values) Raylib.UnloadFont(f);
    }
}
