using Dashguard.Core;
using Dashguard.Desktop.Assets;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// Polygon building and cutting for shapes and partial fills, in local space. Every polygon here is
/// convex, so it can be cut by half-planes (Sutherland-Hodgman) and sent as a fan.
/// </summary>
internal static class Geometry
{
    /// <summary>Inner radius of a ring, as a share of the outer one.</summary>
    public const float RingInner = 0.78f;
    /// <summary>Corner radius of a rounded rectangle, as a share of its shorter side.</summary>
    public const float RoundCorner = 0.22f;

    /// <summary>Cuts a convex polygon to a half-plane, interpolating uv and colour at the cut. Returns the new vertex count.</summary>
    public static int Clip(ReadOnlySpan<Vert> src, Span<Vert> dst, in Plane p)
    {
        int n = src.Length, m = 0;
        if (n == 0) return 0;
        var prev = src[n - 1];
        float dp = p.Eval(prev.X, prev.Y);
        for (int i = 0; i < n; i++)
        {
            var cur = src[i];
            float dc = p.Eval(cur.X, cur.Y);
            bool inPrev = dp >= 0, inCur = dc >= 0;
            if (inCur != inPrev)
            {
                float t = dp / (dp - dc);
                dst[m++] = Lerp(prev, cur, t);
            }
            if (inCur) dst[m++] = cur;
            prev = cur;
            dp = dc;
        }
        return m;
    }

    public static Vert Lerp(in Vert a, in Vert b, float t) => new(
        a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.U + (b.U - a.U) * t, a.V + (b.V - a.V) * t, Rgba.Lerp(a.C, b.C, t));

    /// <summary>Cuts by every plane of the set, ping-ponging between two buffers; returns the buffer holding the result.</summary>
    public static ReadOnlySpan<Vert> Clip(ReadOnlySpan<Vert> poly, in ClipSet clip, Vert[] bufA, Vert[] bufB)
    {
        if (clip.Count == 0) return poly;
        int n = Clip(poly, bufA, clip.P0);
        if (clip.Count == 1 || n == 0) return bufA.AsSpan(0, n);
        n = Clip(bufA.AsSpan(0, n), bufB, clip.P1);
        return bufB.AsSpan(0, n);
    }

    /// <summary>Segments for a circle of this radius in target pixels: smooth when large, cheap when small.</summary>
    public static int SegmentsFor(float radiusPx) => Math.Clamp((int)(radiusPx * 0.5f) + 12, 12, 96);

    /// <summary>An ellipse inscribed in the rectangle, counter-clockwise from +x.</summary>
    public static int Ellipse(Span<Vert> dst, float x0, float y0, float x1, float y1, int segments, Rgba c)
    {
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f, rx = (x1 - x0) * 0.5f, ry = (y1 - y0) * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a = i * (MathF.PI * 2f / segments);
            dst[i] = new Vert(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry, 0, 0, c);
        }
        return segments;
    }

    /// <summary>The rectangle as four corners (top left, bottom left, bottom right, top right) with uvs.</summary>
    public static int Rect(Span<Vert> dst, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Rgba top, Rgba bottom)
    {
        dst[0] = new Vert(x0, y1, u0, v0, top);
        dst[1] = new Vert(x0, y0, u0, v1, bottom);
        dst[2] = new Vert(x1, y0, u1, v1, bottom);
        dst[3] = new Vert(x1, y1, u1, v0, top);
        return 4;
    }

    /// <summary>An upward triangle: apex at the top middle, base along the bottom.</summary>
    public static int Triangle(Span<Vert> dst, float x0, float y0, float x1, float y1, Rgba c)
    {
        dst[0] = new Vert((x0 + x1) * 0.5f, y1, 0, 0, c);
        dst[1] = new Vert(x0, y0, 0, 0, c);
        dst[2] = new Vert(x1, y0, 0, 0, c);
        return 3;
    }

    /// <summary>
    /// A rounded rectangle. The corner radius is given per axis (rx, ry in local units) so that
    /// corners stay round on screen when the local space is stretched.
    /// </summary>
    public static int RoundRect(Span<Vert> dst, float x0, float y0, float x1, float y1, float rx, float ry, int perCorner, Rgba c)
    {
        rx = MathF.Min(rx, (x1 - x0) * 0.5f);
        ry = MathF.Min(ry, (y1 - y0) * 0.5f);
        int n = 0;
        // Corners counter-clockwise: top right, top left, bottom left, bottom right.
        Span<float> cxs = stackalloc float[] { x1 - rx, x0 + rx, x0 + rx, x1 - rx };
        Span<float> cys = stackalloc float[] { y1 - ry, y1 - ry, y0 + ry, y0 + ry };
        for (int k = 0; k < 4; k++)
        {
            for (int i = 0; i <= perCorner; i++)
            {
                float a = (k + i / (float)perCorner) * (MathF.PI / 2f);
                dst[n++] = new Vert(cxs[k] + MathF.Cos(a) * rx, cys[k] + MathF.Sin(a) * ry, 0, 0, c);
            }
        }
        return n;
    }

    /// <summary>
    /// The part of an image that drawing it can show, in image fractions (0..1, y down): the
    /// bounds of the texels that are not clear, grown by <paramref name="margin"/> texels for what
    /// filtering reads around a sample. Null when that is the whole image (or nothing is drawn).
    /// </summary>
    public static InkBounds? InkBoundsOf(RgbaImage img, int margin)
    {
        int w = img.Width, h = img.Height;
        var px = img.Pixels;
        int xMin = int.MaxValue, xMax = int.MinValue, yMin = int.MaxValue, yMax = int.MinValue;
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                if (px[(row + x) * 4 + 3] == 0) continue;
                if (x < xMin) xMin = x;
                if (x > xMax) xMax = x;
                if (y < yMin) yMin = y;
                if (y > yMax) yMax = y;
            }
        }
        if (xMax < 0) return null;
        // A texel (x, y) covers [x, x + 1] x [y, y + 1]; a sample farther than the margin from all
        // of them along x or y reads only clear texels.
        int x0 = Math.Max(0, xMin - margin), x1 = Math.Min(w, xMax + 1 + margin);
        int y0 = Math.Max(0, yMin - margin), y1 = Math.Min(h, yMax + 1 + margin);
        if (x0 == 0 && y0 == 0 && x1 == w && y1 == h) return null;
        return new InkBounds(x0 / (float)w, y0 / (float)h, x1 / (float)w, y1 / (float)h);
    }

    /// <summary>Signed area (counter-clockwise positive), for tests and sanity checks.</summary>
    public static float Area(ReadOnlySpan<Vert> poly)
    {
        float a = 0;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            a += poly[j].X * poly[i].Y - poly[i].X * poly[j].Y;
        return a * 0.5f;
    }

    /// <summary>
    /// The cuts for a partial fill of a rectangle: one half-plane for a horizontal or vertical fill,
    /// one or two wedges (each at most half a turn, so each is the meet of two half-planes) for a
    /// radial one. Radial fills start at twelve o'clock and run clockwise, or anticlockwise from the end.
    /// Returns how many sets were written; 0 means nothing is shown, and a full fill gives one empty set.
    /// </summary>
    public static int FillClips(FillMethod method, float amount, bool fromEnd, float x0, float y0, float x1, float y1, Span<ClipSet> sets)
    {
        if (method == FillMethod.None || amount >= 1f) { sets[0] = ClipSet.None; return 1; }
        if (!(amount > 0f)) return 0;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float cut = fromEnd ? x1 - (x1 - x0) * amount : x0 + (x1 - x0) * amount;
                sets[0] = ClipSet.One(fromEnd ? Plane.Through(cut, 0, 1, 0) : Plane.Through(cut, 0, -1, 0));
                return 1;
            }
            case FillMethod.Vertical:
            {
                float cut = fromEnd ? y1 - (y1 - y0) * amount : y0 + (y1 - y0) * amount;
                sets[0] = ClipSet.One(fromEnd ? Plane.Through(0, cut, 0, 1) : Plane.Through(0, cut, 0, -1));
                return 1;
            }
            default:
            {
                float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
                // Angles are clockwise from twelve o'clock; an anticlockwise fill is the mirror wedge ending at a full turn.
                float a0 = fromEnd ? 1f - amount : 0f, a1 = fromEnd ? 1f : amount;
                int n = 0;
                float mid = a0 + 0.5f;
                if (a1 > mid)
                {
                    sets[n++] = Wedge(cx, cy, a0, mid);
                    sets[n++] = Wedge(cx, cy, mid, a1);
                }
                else sets[n++] = Wedge(cx, cy, a0, a1);
                return n;
            }
        }
    }

    /// <summary>The wedge between two clockwise turns (0..1 from twelve o'clock), at most half a turn wide.</summary>
    static ClipSet Wedge(float cx, float cy, float t0, float t1)
    {
        float a0 = t0 * MathF.PI * 2f, a1 = t1 * MathF.PI * 2f;
        // Direction of a clockwise angle from the top: (sin a, cos a). Points clockwise of d0 have
        // d0.y * x - d0.x * y >= 0; points anticlockwise of d1 have d1.x * y - d1.y * x >= 0.
        float d0x = MathF.Sin(a0), d0y = MathF.Cos(a0), d1x = MathF.Sin(a1), d1y = MathF.Cos(a1);
        return ClipSet.Two(Plane.Through(cx, cy, d0y, -d0x), Plane.Through(cx, cy, -d1y, d1x));
    }
}
