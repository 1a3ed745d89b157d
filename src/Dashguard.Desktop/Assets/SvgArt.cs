using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Dashguard.Desktop.Assets;

/// <summary>
/// Draws the plain SVG the emoji art is made of: paths, circles, ellipses, rectangles and polygons
/// filled with flat colours, in groups that may pass on a fill or a transform. Anything that would
/// draw otherwise (strokes, gradients, styles, references, text) is refused with its name, so art
/// this cannot draw faithfully is reported rather than drawn wrong.
/// </summary>
/// <remarks>
/// A general SVG library builds a whole document model, with style sheets, type converters and a web
/// client for linked images, to draw what is here a handful of filled shapes; this reads the file
/// once and hands each shape to Skia as it goes. Its tags are read by <see cref="Tags"/>, which
/// knows no DTD and no external entity, so a file can never make the game open another file or a
/// connection.
/// </remarks>
public static class SvgArt
{
    /// <summary>Elements that say something about the picture but draw nothing; skipped with what they hold.</summary>
    static readonly HashSet<string> Quiet = new(StringComparer.Ordinal) { "title", "desc", "metadata" };

    /// <summary>Attributes that change nothing drawn here.</summary>
    static readonly HashSet<string> Inert = new(StringComparer.Ordinal) { "id", "class", "version", "x", "y", "width", "height", "viewBox", "preserveAspectRatio", "xml:space", "enable-background" };

    /// <summary>
    /// The picture scaled to fit a size x size square, keeping its aspect and centred, as straight-alpha
    /// RGBA; throws <see cref="FormatException"/> or <see cref="NotSupportedException"/> for a file
    /// it cannot draw.
    /// </summary>
    public static RgbaImage Rasterise(byte[] svg, int size)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"no {size}x{size} drawing surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using (var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill })
            Draw(new Tags(svg), canvas, paint, size);
        canvas.Flush();

        var pixels = new byte[size * size * 4];
        var straight = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = pixels)
                if (!surface.ReadPixels(straight, (nint)p, size * 4, 0, 0)) throw new InvalidOperationException("the drawn pixels cannot be read back");
        }
        return new RgbaImage(size, size, pixels);
    }

    /// <summary>What a group passes on to what it holds.</summary>
    readonly record struct Inherited(SKColor? Fill, float Opacity, SKPathFillType Rule, string? Shape = null);

    static void Draw(Tags tags, SKCanvas canvas, SKPaint paint, int size)
    {
        if (!tags.Next() || tags.Closing) throw new FormatException("the file holds no element");
        if (tags.Name != "svg") throw new FormatException($"the file's first element is <{tags.Name}>, not <svg>");
        var box = ViewBox(tags);
        float scale = Math.Min(size / box.Width, size / box.Height);
        canvas.Translate((size - box.Width * scale) / 2f, (size - box.Height * scale) / 2f);
        canvas.Scale(scale);
        canvas.Translate(-box.Left, -box.Top);

        var stack = new Stack<Inherited>();
        canvas.Save();
        var state = Apply(tags, new Inherited(SKColors.Black, 1f, SKPathFillType.Winding), canvas, shape: false);
        if (tags.Empty) return;
        stack.Push(state);
        while (tags.Next())
        {
            if (tags.Closing)
            {
                canvas.Restore();
                stack.Pop();
                if (stack.Count == 0) return;
                continue;
            }
            string name = tags.Name;
            if (Quiet.Contains(name)) { tags.SkipInside(); continue; }
            if (stack.Peek().Shape is { } holder) throw new NotSupportedException($"<{holder}> holds <{name}>");
            bool group = name == "g";
            canvas.Save();
            var here = Apply(tags, stack.Peek(), canvas, shape: !group);
            if (!group)
            {
                using var path = Shape(tags, name);
                if (path != null && here.Fill is { } fill)
                {
                    path.FillType = here.Rule;
                    paint.Color = fill.WithAlpha((byte)Math.Round(fill.Alpha * here.Opacity));
                    canvas.DrawPath(path, paint);
                }
            }
            if (tags.Empty) { canvas.Restore(); continue; }
            stack.Push(group ? here : here with { Shape = name });
        }
        throw new FormatException("the file ends inside <svg>");
    }

    static SKRect ViewBox(Tags xml)
    {
        if (xml.Attribute("viewBox") is { } vb)
        {
            var n = Numbers(vb, "viewBox");
            if (n.Count != 4 || !(n[2] > 0 && n[3] > 0)) throw new FormatException($"viewBox=\"{vb}\" is not a box");
            return SKRect.Create(n[0], n[1], n[2], n[3]);
        }
        float w = Length(xml, "width"), h = Length(xml, "height");
        if (!(w > 0 && h > 0)) throw new FormatException("the picture has neither a viewBox nor a size");
        return SKRect.Create(0, 0, w, h);
    }

    /// <summary>Reads the element's fill and transform; what is not drawn here is refused by name.</summary>
    static Inherited Apply(Tags tags, Inherited from, SKCanvas canvas, bool shape)
    {
        var state = from;
        string element = tags.Name;
        foreach (var (name, raw) in tags.Attributes)
        {
            string value = raw.Trim();
            if (name == "xmlns" || name.StartsWith("xmlns:", StringComparison.Ordinal) || Inert.Contains(name)) continue;
            switch (name)
            {
                case "fill":
                    state = state with { Fill = value == "none" ? null : Colour(value) };
                    break;
                case "fill-opacity" when shape:
                case "opacity" when shape:
                    state = state with { Opacity = state.Opacity * Math.Clamp(Number(value, name), 0f, 1f) };
                    break;
                case "fill-rule":
                    state = state with
                    {
                        Rule = value switch
                        {
                            "evenodd" => SKPathFillType.EvenOdd,
                            "nonzero" => SKPathFillType.Winding,
                            _ => throw new FormatException($"fill-rule=\"{value}\" is not a fill rule"),
                        },
                    };
                    break;
                case "transform":
                    var m = Transform(value);
                    canvas.Concat(in m);
                    break;
                case "stroke" when value == "none":
                    break;
                default:
                    // Geometry is read by the shape itself.
                    if (shape && IsGeometry(element, name)) break;
                    throw new NotSupportedException($"<{element} {name}=\"{value}\"> is not drawn");
            }
        }
        return state;
    }

    static bool IsGeometry(string element, string attribute) => (element, attribute) switch
    {
        ("path", "d") => true,
        ("circle", "cx" or "cy" or "r") => true,
        ("ellipse", "cx" or "cy" or "rx" or "ry") => true,
        ("rect", "rx" or "ry") => true,
        ("polygon" or "polyline", "points") => true,
        _ => false,
    };

    /// <summary>The shape's outline, or null when it has none to fill (a circle of no radius).</summary>
    static SKPath? Shape(Tags xml, string name)
    {
        switch (name)
        {
            case "path":
            {
                string d = xml.Attribute("d") ?? "";
                if (d.Trim().Length == 0) return null;
                return SKPath.ParseSvgPathData(d) ?? throw new FormatException($"d=\"{Short(d)}\" is not path data");
            }
            case "circle":
            {
                float r = Length(xml, "r");
                if (!(r > 0)) return null;
                using var p = new SKPathBuilder();
                p.AddCircle(Length(xml, "cx"), Length(xml, "cy"), r, SKPathDirection.Clockwise);
                return p.Detach();
            }
            case "ellipse":
            {
                float rx = Length(xml, "rx"), ry = Length(xml, "ry");
                if (!(rx > 0 && ry > 0)) return null;
                float cx = Length(xml, "cx"), cy = Length(xml, "cy");
                using var p = new SKPathBuilder();
                p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), SKPathDirection.Clockwise);
                return p.Detach();
            }
            case "rect":
            {
                float w = Length(xml, "width"), h = Length(xml, "height");
                if (!(w > 0 && h > 0)) return null;
                var r = SKRect.Create(Length(xml, "x"), Length(xml, "y"), w, h);
                // A corner radius given on one axis stands for both.
                float rx = Length(xml, "rx", float.NaN), ry = Length(xml, "ry", float.NaN);
                if (float.IsNaN(rx)) rx = float.IsNaN(ry) ? 0 : ry;
                if (float.IsNaN(ry)) ry = rx;
                using var p = new SKPathBuilder();
                if (rx > 0 && ry > 0) p.AddRoundRect(r, Math.Min(rx, w / 2), Math.Min(ry, h / 2), SKPathDirection.Clockwise);
                else p.AddRect(r, SKPathDirection.Clockwise);
                return p.Detach();
            }
            case "polygon":
            case "polyline":
            {
                var n = Numbers(xml.Attribute("points") ?? "", "points");
                if (n.Count < 4) return null;
                var points = new SKPoint[n.Count / 2];
                for (int i = 0; i < points.Length; i++) points[i] = new SKPoint(n[2 * i], n[2 * i + 1]);
                // A filled polyline is filled as if closed, which is what closing it does.
                using var p = new SKPathBuilder();
                p.AddPoly(points, close: true);
                return p.Detach();
            }
            default:
                throw new NotSupportedException($"<{name}> is not drawn");
        }
    }

    /// <summary>A transform list: matrix, translate, scale, rotate (about a point or the origin), skewX, skewY.</summary>
    internal static SKMatrix Transform(string text)
    {
        var m = SKMatrix.Identity;
        int i = 0;
        while (true)
        {
            while (i < text.Length && (char.IsWhiteSpace(text[i]) || text[i] == ',')) i++;
            if (i == text.Length) return m;
            int open = text.IndexOf('(', i), close = open < 0 ? -1 : text.IndexOf(')', open);
            if (close < 0) throw new FormatException($"transform=\"{text}\" is not a transform list");
            string op = text[i..open].Trim();
            var a = Numbers(text[(open + 1)..close], "transform");
            SKMatrix t = (op, a.Count) switch
            {
                ("matrix", 6) => new SKMatrix(a[0], a[2], a[4], a[1], a[3], a[5], 0, 0, 1),
                ("translate", 1) => SKMatrix.CreateTranslation(a[0], 0),
                ("translate", 2) => SKMatrix.CreateTranslation(a[0], a[1]),
                ("scale", 1) => SKMatrix.CreateScale(a[0], a[0]),
                ("scale", 2) => SKMatrix.CreateScale(a[0], a[1]),
                ("rotate", 1) => SKMatrix.CreateRotationDegrees(a[0]),
                ("rotate", 3) => SKMatrix.CreateRotationDegrees(a[0], a[1], a[2]),
                ("skewX", 1) => SKMatrix.CreateSkew(MathF.Tan(a[0] * MathF.PI / 180f), 0),
                ("skewY", 1) => SKMatrix.CreateSkew(0, MathF.Tan(a[0] * MathF.PI / 180f)),
                _ => throw new FormatException($"transform=\"{text}\": {op} with {a.Count} numbers is not a transform"),
            };
            // Each function applies inside the ones before it.
            m = m.PreConcat(t);
            i = close + 1;
        }
    }

    /// <summary>#rgb or #rrggbb, or one of the few colour names flat art is drawn in.</summary>
    internal static SKColor Colour(string text)
    {
        if (text.Length is 4 or 7 && text[0] == '#' && SKColor.TryParse(text, out var c)) return c;
        return text.ToLowerInvariant() switch
        {
            "black" => SKColors.Black,
            "white" => SKColors.White,
            "red" => new SKColor(255, 0, 0),
            "lime" => new SKColor(0, 255, 0),
            "blue" => new SKColor(0, 0, 255),
            _ => throw new FormatException($"\"{text}\" is not a colour"),
        };
    }

    static float Length(Tags xml, string name, float missing = 0)
    {
        string? text = xml.Attribute(name)?.Trim();
        if (text == null) return missing;
        return Number(text.EndsWith("px", StringComparison.Ordinal) ? text[..^2] : text, name);
    }

    static float Number(string text, string what) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v : throw new FormatException($"{what}=\"{Short(text)}\" is not a number");

    /// <summary>Numbers apart by spaces or commas; a minus sign also starts a new one ("1-2" is two), as in path data.</summary>
    static List<float> Numbers(string text, string what)
    {
        var list = new List<float>();
        int i = 0;
        while (i < text.Length)
        {
            while (i < text.Length && (char.IsWhiteSpace(text[i]) || text[i] == ',')) i++;
            if (i == text.Length) break;
            int start = i++;
            while (i < text.Length && !char.IsWhiteSpace(text[i]) && text[i] != ',' && !(text[i] == '-' && text[i - 1] is not ('e' or 'E'))) i++;
            list.Add(Number(text[start..i], what));
        }
        return list;
    }

    static string Short(string text) => text.Length <= 40 ? text : text[..40] + "...";

    /// <summary>
    /// The tags of an XML file one at a time: an element's name and attributes, or its end. Text,
    /// comments, processing instructions and CDATA are passed over; a DOCTYPE is refused, as what it
    /// could declare (entities, other files) has no place in art. Faults are a
    /// <see cref="FormatException"/> naming the line.
    /// </summary>
    internal sealed class Tags
    {
        static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
        readonly string text;
        readonly Stack<string> open = new();
        int at;

        public string Name { get; private set; } = "";
        /// <summary>The tag is an element's end, not its start.</summary>
        public bool Closing { get; private set; }
        /// <summary>The element ended in its own tag (<c>&lt;path/&gt;</c>): no end follows.</summary>
        public bool Empty { get; private set; }
        public List<(string Name, string Value)> Attributes { get; } = new();

        public Tags(byte[] utf8)
        {
            try { text = Utf8.GetString(utf8); }
            catch (DecoderFallbackException) { throw new FormatException("the file is not UTF-8 text"); }
            if (text.StartsWith('\uFEFF')) at = 1;
        }

        public string? Attribute(string name)
        {
            foreach (var (n, v) in Attributes)
                if (n == name) return v;
            return null;
        }

        /// <summary>Moves to the next tag; false at the end of a file whose elements are all closed.</summary>
        public bool Next()
        {
            Attributes.Clear();
            while (true)
            {
                int lt = text.IndexOf('<', at);
                if (lt < 0)
                {
                    if (open.Count > 0) throw Fail($"the file ends inside <{open.Peek()}>");
                    return false;
                }
                at = lt;
                if (Starts("<!--")) { Past("-->", "a comment"); continue; }
                if (Starts("<?")) { Past("?>", "a processing instruction"); continue; }
                if (Starts("<![CDATA[")) { Past("]]>", "a CDATA section"); continue; }
                if (Starts("<!")) throw Fail("a DOCTYPE or other declaration is not read");
                if (Starts("</"))
                {
                    at += 2;
                    Name = ReadName();
                    SkipSpace();
                    Expect('>');
                    if (open.Count == 0 || open.Peek() != Name)
                        throw Fail(open.Count == 0 ? $"</{Name}> closes nothing" : $"</{Name}> where </{open.Peek()}> was due");
                    open.Pop();
                    Closing = true;
                    Empty = false;
                    return true;
                }
                at++;
                Name = ReadName();
                Closing = false;
                while (true)
                {
                    bool spaced = SkipSpace();
                    char c = Peek();
                    if (c == '/') { at++; Expect('>'); Empty = true; return true; }
                    if (c == '>') { at++; Empty = false; open.Push(Name); return true; }
                    if (!spaced) throw Fail($"<{Name}>: attributes must be apart");
                    string name = ReadName();
                    SkipSpace();
                    Expect('=');
                    SkipSpace();
                    char quote = Peek();
                    if (quote is not ('"' or '\'')) throw Fail($"<{Name} {name}=...>: a value is quoted");
                    int end = text.IndexOf(quote, at + 1);
                    if (end < 0) throw Fail($"<{Name} {name}=...>: the value is never closed");
                    Attributes.Add((name, Decode(text.AsSpan(at + 1, end - at - 1))));
                    at = end + 1;
                }
            }
        }

        /// <summary>Passes over everything inside the element just read, to its end.</summary>
        public void SkipInside()
        {
            if (Empty) return;
            int depth = open.Count;
            while (Next())
                if (Closing && open.Count < depth) return;
        }

        bool Starts(string s) => string.CompareOrdinal(text, at, s, 0, s.Length) == 0;

        void Past(string end, string what)
        {
            int i = text.IndexOf(end, at, StringComparison.Ordinal);
            if (i < 0) throw Fail($"{what} is never closed");
            at = i + end.Length;
        }

        char Peek() => at < text.Length ? text[at] : throw Fail($"the file ends inside <{Name}");

        void Expect(char c)
        {
            if (Peek() != c) throw Fail($"'{c}' expected, not '{text[at]}'");
            at++;
        }

        bool SkipSpace()
        {
            int from = at;
            while (at < text.Length && text[at] is ' ' or '\t' or '\r' or '\n') at++;
            return at > from;
        }

        string ReadName()
        {
            int from = at;
            while (at < text.Length && (char.IsAsciiLetterOrDigit(text[at]) || text[at] is '-' or '_' or ':' or '.')) at++;
            if (at == from || char.IsAsciiDigit(text[from]) || text[from] is '-' or '.') throw Fail("a tag or attribute without a name");
            return text[from..at];
        }

        /// <summary>A value with its character references read: the five named ones and numbers.</summary>
        string Decode(ReadOnlySpan<char> raw)
        {
            if (raw.IndexOf('&') < 0) return raw.ToString();
            var sb = new StringBuilder(raw.Length);
            while (raw.Length > 0)
            {
                int amp = raw.IndexOf('&');
                if (amp < 0) { sb.Append(raw); break; }
                sb.Append(raw[..amp]);
                raw = raw[(amp + 1)..];
                int semi = raw.IndexOf(';');
                if (semi < 0) throw Fail("'&' starts no reference");
                var name = raw[..semi];
                raw = raw[(semi + 1)..];
                if (name is "amp") sb.Append('&');
                else if (name is "lt") sb.Append('<');
                else if (name is "gt") sb.Append('>');
                else if (name is "quot") sb.Append('"');
                else if (name is "apos") sb.Append('\'');
                else if (name.Length > 1 && name[0] == '#'
                    && (name[1] is 'x' or 'X'
                        ? int.TryParse(name[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code)
                        : int.TryParse(name[1..], NumberStyles.None, CultureInfo.InvariantCulture, out code))
                    && code is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                    sb.Append(char.ConvertFromUtf32(code));
                else throw Fail($"&{name}; is not a reference this reads");
            }
            return sb.ToString();
        }

        FormatException Fail(string what)
        {
            int line = 1;
            for (int i = 0; i < Math.Min(at, text.Length); i++) if (text[i] == '\n') line++;
            return new FormatException($"line {line}: {what}");
        }
    }
}
