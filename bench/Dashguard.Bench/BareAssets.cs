using Dashguard.Core;
using Dashguard.Desktop.Assets;
using Dashguard.Game.Content;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;

/// <summary>
/// What a plain Raylib-cs program of the same picture would ship: one atlas PNG holding every
/// sprite's art (each emoji plain and with its outline baked in, and a white patch for shapes),
/// the cells' rectangles, and the lines of text with the font file that covers each. Packed here
/// with raylib's own image functions from the game's art, so both sides draw the same pixels.
/// </summary>
static class BareAssets
{
    public const int Cell = 128, Pad = 4, Columns = 8;

    /// <summary>Writes atlas.png, cells.txt and lines.txt into <paramref name="dir"/> and returns it.</summary>
    public static unsafe string Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var log = new Log();
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var art = new ArtLibrary(assets, ArtLibrary.DefaultCacheDir(), log);
        var fonts = new FontLibrary(assets, log);
        var codes = new List<string>(Cast.CharacterArt);
        codes.AddRange(Cast.DemonArt);

        int step = Cell + 2 * Pad;
        int cells = codes.Count * 2 + 1;
        int rows = (cells + Columns - 1) / Columns;
        var atlas = Raylib.GenImageColor(Columns * step, rows * step, new Color(0, 0, 0, 0));
        var rects = new List<string>();
        int at = 0;
        Rectangle Next() { var r = new Rectangle(at % Columns * step + Pad, at / Columns * step + Pad, Cell, Cell); at++; return r; }
        foreach (var cp in codes)
        {
            var img = art.Get(cp, Cell);
            if (img == null) continue;
            fixed (byte* p = img.Pixels)
            {
                var src = new Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var whole = new Rectangle(0, 0, img.Width, img.Height);
                var plain = Next();
                Raylib.ImageDraw(ref atlas, src, whole, plain, Color.White);
                // The outline baked once: the silhouette in black at eight offsets, the art on top.
                var outlined = Next();
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    var o = new Rectangle(outlined.X + MathF.Round(MathF.Cos(a) * 3), outlined.Y + MathF.Round(MathF.Sin(a) * 3), Cell, Cell);
                    Raylib.ImageDraw(ref atlas, src, whole, o, Color.Black);
                }
                Raylib.ImageDraw(ref atlas, src, whole, outlined, Color.White);
                rects.Add($"{plain.X} {plain.Y} {outlined.X} {outlined.Y}");
            }
        }
        var white = Next();
        Raylib.ImageDrawRectangle(ref atlas, (int)white.X, (int)white.Y, 16, 16, Color.White);
        Raylib.ExportImage(atlas, Path.Combine(dir, "atlas.png"));
        Raylib.UnloadImage(atlas);
        File.WriteAllLines(Path.Combine(dir, "cells.txt"), rects.Prepend($"{Cell} {white.X} {white.Y}"));

        // The busy scene's texts: 50 lines at 22 px in a 380 px box, every other one outlined,
        // aligned left, centre or right, and the 48 px outlined name over the field.
        var pool = new List<string>(GameTexts.All());
        var lines = new List<string>();
        // One font a line, as a plain program picks it: Korean for any line with Hangul (its face
        // also covers the Latin), Japanese for a line with glyphs only that face has.
        string FontFor(string s)
        {
            if (s.Any(c => c is >= '\uAC00' and <= '\uD7A3' or >= '\u3130' and <= '\u318F')) return fonts.KoreanPath!;
            var (_, japanese, _) = fonts.Split(FontLibrary.CodePointsOf(new[] { s }));
            return japanese.Count > 0 ? fonts.JapanesePath! : fonts.KoreanPath!;
        }
        for (int i = 0; i < 50; i++)
        {
            var s = pool[i % pool.Count];
            s = s.Length > 24 ? s[..24] : s;
            lines.Add($"{FontFor(s)}\t22\t{10 + i % 4 * 395}\t{10 + i / 4 * 44}\t380\t{i % 3}\t{(i % 2 == 0 ? 1 : 0)}\t{s}");
        }
        lines.Add($"{FontFor(Cast.Names[0])}\t48\t650\t68\t300\t1\t1\t{Cast.Names[0]}");
        File.WriteAllLines(Path.Combine(dir, "lines.txt"), lines);
        return dir;
    }
}
