using System.Numerics;
using Dashguard.Core;
using Dashguard.Desktop.Assets;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// Where a text's ink lands on its canvas, worked out from the two Noto faces' own tables the way
/// <see cref="TextFaces.Layout"/> places glyphs: each code point from the Korean face when it has it,
/// else the Japanese; lines split at '\n', aligned in the rectangle, the block centred on it by the
/// Korean face's line box; the outline's reach and the bold copy's offset added. Advances are the
/// fonts' exact ones, which raylib's rasteriser rounds down by under a pixel of its atlas, and each
/// side is given one atlas pixel (of the coarsest atlas) for the rasteriser's rounding of glyph
/// boxes, so the box holds what is drawn, at most a few hundredths of an em wider.
/// </summary>
internal sealed class TextInk
{
    readonly TtfGlyphs? korean, japanese;
    readonly FaceMetrics primary;

    public TextInk(FontLibrary fonts)
    {
        korean = Read(fonts.KoreanBytes);
        japanese = Read(fonts.JapaneseBytes);
        if (fonts.KoreanBytes is not { } kr || !FaceMetrics.TryRead(kr, out primary)) primary = FaceMetrics.Plain;
    }

    /// <summary>Both faces were read: the measures are the real ones.</summary>
    public bool Ready => korean != null && japanese != null;

    static TtfGlyphs? Read(byte[]? bytes) => bytes != null && TtfGlyphs.TryParse(bytes, out var g, out _) ? g : null;

    /// <summary>The ink of a text in its own rectangle's space (the rectangle's pivot at the origin); null when nothing is drawn.</summary>
    public Aabb? LocalInk(Text t)
    {
        var rt = t.Rect;
        if (rt == null || string.IsNullOrEmpty(t.Value) || !(t.FontSize > 0)) return null;
        var rect = rt.LocalRect;
        float em = t.FontSize;
        var lines = t.Value.Replace("\r", "").Split('\n');
        float lineStep = primary.LineEms * em;
        float block = (lines.Length - 1) * lineStep + primary.BoxEms * em;
        float baseline = rect.Center.Y + block * 0.5f - primary.AscentEms * em;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var line in lines)
        {
            var placed = new List<(float Pen, TtfGlyphs Face, TtfGlyphs.Glyph G)>();
            float pen = 0;
            foreach (var r in line.EnumerateRunes())
            {
                int cp = r.Value;
                if (cp is '\t' or 0x200B or 0xFE0F) continue;
                var face = Face(cp);
                if (face == null) continue;
                var g = face.Of(face.GlyphId(cp));
                placed.Add((pen, face, g));
                pen += g.Advance * em / face.UnitsPerEm;
            }
            float start = t.Alignment switch
            {
                TextAlign.Left => rect.Min.X,
                TextAlign.Right => rect.Max.X - pen,
                _ => rect.Center.X - pen * 0.5f,
            };
            foreach (var (at, face, g) in placed)
            {
                if (!g.HasInk) continue;
                float s = em / face.UnitsPerEm;
                minX = MathF.Min(minX, start + at + g.XMin * s);
                maxX = MathF.Max(maxX, start + at + g.XMax * s);
                minY = MathF.Min(minY, baseline + g.YMin * s);
                maxY = MathF.Max(maxY, baseline + g.YMax * s);
            }
            baseline -= lineStep;
        }
        if (minX > maxX) return null;
        if (t.Bold) maxX += em * 0.035f;
        float pad = em * primary.BoxEms / TextFaces.SmallestLineBox + (t.Outline ? em * TextFaces.OutlineEms : 0);
        return new Aabb(new Vector2(minX - pad, minY - pad), new Vector2(maxX + pad, maxY + pad));
    }

    /// <summary>The ink of a text on its canvas (screen pixels for a screen canvas), presentation scale included.</summary>
    public Aabb? Ink(Text t)
    {
        if (LocalInk(t) is not { } local) return null;
        var m = t.Transform.WorldMatrix;
        var a = Vector2.Transform(local.Min, m);
        var b = Vector2.Transform(local.Max, m);
        var c = Vector2.Transform(new Vector2(local.Min.X, local.Max.Y), m);
        var d = Vector2.Transform(new Vector2(local.Max.X, local.Min.Y), m);
        return new Aabb(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>The face that draws a code point: the Korean when it has it, as the atlases are split.</summary>
    TtfGlyphs? Face(int cp)
    {
        if (korean != null && korean.GlyphId(cp) != 0) return korean;
        if (japanese != null && japanese.GlyphId(cp) != 0) return japanese;
        return korean ?? japanese;
    }
}
