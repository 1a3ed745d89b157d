using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// Collects the frame's quads in one managed vertex array and draws them in a handful of native
/// calls: the array goes up to a vertex buffer of our own in one copy, and each run of quads that
/// share a texture is one indexed draw of raylib's default shader (<see cref="QuadRuns"/> says
/// which run a quad joins: draw calls cost far more than the copy that puts the quads in order). Everything is a quad (a
/// triangle is a quad with its last corner repeated), so the index buffer is fixed and made once.
/// Corners arrive already in render-target pixels. Where the GL has no vertex arrays, the same
/// array is fed to rlgl's immediate batch corner by corner.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    internal struct Vertex
    {
        public float X, Y, U, V;
        public Rgba C;
    }

    struct Defaults
    {
        public fixed float White[4];
        public int Unit;
        public Defaults() { White[0] = White[1] = White[2] = White[3] = 1; Unit = 0; }
    }

    /// <summary>Quads one upload holds: the indices are 16-bit, so at most 65,536 corners.</summary>
    public const int Capacity = 16384;
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    // The frame's corners in the order they came, grown as a frame needs (up to the capacity), and
    // the same put in run order when some quads joined an earlier run.
    Vertex[] vertices = new Vertex[1024 * 4], ordered = Array.Empty<Vertex>();
    readonly QuadRuns runs = new();
    int[] runStart = new int[64];
    uint vao, vbo, ebo;
    int mvpLoc = -1, colorLoc = -1, samplerLoc = -1;
    bool ready, failed;
    Matrix4x4 pixelsToClip;

    /// <summary>The 1 x 1 white texture rlgl keeps; untextured geometry samples it.</summary>
    public uint WhiteTexture { get; private set; }

    /// <summary>Tells where a texture has a patch of white that samples as the white texture does (false when it has none).</summary>
    public delegate bool WhiteSpot(uint texture, out float u, out float v);

    /// <summary>Untextured geometry drawn after quads of a texture with a white patch joins their draw call, sampling the patch.</summary>
    public WhiteSpot? WhiteIn;
    uint spotTexture;
    bool spotFound;
    float spotU, spotV;

    /// <summary>Starts a frame drawn into a target of this size in pixels (y down).</summary>
    public void Begin(int width, int height)
    {
        WhiteTexture = Rlgl.GetTextureIdDefault();
        runs.Clear();
        spotTexture = 0;
        pixelsToClip = new Matrix4x4(
            2f / width, 0, 0, -1,
            0, -2f / height, 0, 1,
            0, 0, 1, 0,
            0, 0, 0, 1);
        if (!ready && !failed) Load();
    }

    void Load()
    {
        vao = Rlgl.LoadVertexArray();
        if (vao == 0 || !Rlgl.EnableVertexArray(vao))
        {
            failed = true;
            return;
        }
        // Its storage is left unwritten: each frame writes the part it draws.
        vbo = Rlgl.LoadVertexBuffer(null, Capacity * 4 * sizeof(Vertex), true);
        var locs = Rlgl.GetShaderLocsDefault();
        uint position = (uint)locs[(int)ShaderLocationIndex.VertexPosition];
        uint texcoord = (uint)locs[(int)ShaderLocationIndex.VertexTexcoord01];
        uint color = (uint)locs[(int)ShaderLocationIndex.VertexColor];
        Rlgl.SetVertexAttribute(position, 2, GlFloat, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute(position);
        Rlgl.SetVertexAttribute(texcoord, 2, GlFloat, false, sizeof(Vertex), 8);
        Rlgl.EnableVertexAttribute(texcoord);
        Rlgl.SetVertexAttribute(color, 4, GlUnsignedByte, true, sizeof(Vertex), 16);
        Rlgl.EnableVertexAttribute(color);
        var indices = new ushort[Capacity * 6];
        for (int q = 0; q < Capacity; q++)
        {
            ushort c = (ushort)(q * 4);
            indices[q * 6] = c; indices[q * 6 + 1] = (ushort)(c + 1); indices[q * 6 + 2] = (ushort)(c + 2);
            indices[q * 6 + 3] = c; indices[q * 6 + 4] = (ushort)(c + 2); indices[q * 6 + 5] = (ushort)(c + 3);
        }
        fixed (ushort* i = indices)
            ebo = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        mvpLoc = locs[(int)ShaderLocationIndex.MatrixMvp];
        colorLoc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        samplerLoc = locs[(int)ShaderLocationIndex.MapAlbedo];
        ready = true;
    }

    /// <summary>Draws what was collected, so raylib's own drawing can follow.</summary>
    public void Flush()
    {
        int quads = runs.Quads;
        if (quads == 0) return;
        var drawn = InRunOrder(quads);
        if (ready) DrawArrays(drawn, quads);
        else DrawImmediate(drawn);
        runs.Clear();
        // A page may be replaced after this (it grows): its id is asked about afresh.
        spotTexture = 0;
    }

    /// <summary>The corners in drawing order, and where each run starts in them.</summary>
    Vertex[] InRunOrder(int quads)
    {
        int n = runs.Count;
        if (runStart.Length < n + 1) runStart = new int[Math.Max(n + 1, runStart.Length * 2)];
        runStart[0] = 0;
        for (int r = 0; r < n; r++) runStart[r + 1] = runStart[r] + runs.QuadsIn(r);
        if (!runs.Reordered) return vertices;
        if (ordered.Length < quads * 4) ordered = new Vertex[Math.Max(quads * 4, Math.Min(ordered.Length * 2, Capacity * 4))];
        // A stable counting sort by run; runStart is used up as the next free place of each run and put back after.
        for (int q = 0; q < quads; q++)
        {
            int at = runStart[runs.RunOf(q)]++;
            vertices.AsSpan(q * 4, 4).CopyTo(ordered.AsSpan(at * 4, 4));
        }
        for (int r = n; r > 0; r--) runStart[r] = runStart[r - 1];
        runStart[0] = 0;
        return ordered;
    }

    void DrawArrays(Vertex[] drawn, int quads)
    {
        fixed (Vertex* v = drawn)
            Rlgl.UpdateVertexBuffer(vbo, v, quads * 4 * sizeof(Vertex), 0);
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        var mvp = pixelsToClip;
        Rlgl.SetUniformMatrices(mvpLoc, &mvp, 1);
        // What rlgl's own batch sets before it draws: no tint, texture unit 0.
        var defaults = new Defaults();
        Rlgl.SetUniform(colorLoc, defaults.White, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(samplerLoc, &defaults.Unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(vao);
        Rlgl.ActiveTextureSlot(0);
        bool blending = true;
        for (int r = 0; r < runs.Count; r++)
        {
            int start = runStart[r], end = runStart[r + 1];
            if (runs.IsOpaque(r) == blending)
            {
                blending = !runs.IsOpaque(r);
                if (blending) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
            }
            Rlgl.EnableTexture(runs.TextureOf(r));
            Rlgl.DrawVertexArrayElements(start * 6, (end - start) * 6, null);
        }
        if (!blending) Rlgl.EnableColorBlend();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>The same quads through rlgl's own batch, for a GL without vertex arrays.</summary>
    void DrawImmediate(Vertex[] drawn)
    {
        for (int r = 0; r < runs.Count; r++)
        {
            int start = runStart[r], end = runStart[r + 1];
            Rlgl.SetTexture(runs.TextureOf(r));
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start * 4; i < end * 4; i++)
            {
                ref readonly var v = ref drawn[i];
                Rlgl.Color4ub(v.C.R, v.C.G, v.C.B, v.C.A);
                Rlgl.TexCoord2f(v.U, v.V);
                Rlgl.Vertex2f(v.X, v.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>Room for one more quad drawn with this texture, its corners in target pixels given: the index of its first corner.</summary>
    /// <param name="opaque">Every pixel it covers is opaque (an opaque colour on the white texture).</param>
    int Next(uint tex, bool opaque, float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy)
    {
        if (runs.Quads == Capacity) Flush();
        int i = runs.Quads * 4;
        if (i == vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        runs.Add(tex, opaque, ax, ay, bx, by, cx, cy, dx, dy);
        return i;
    }

    /// <summary>A textured rectangle of local space (x0..x1, y0..y1; y up) mapped by m; (u0, v0) is the top left texel.</summary>
    public void Quad(uint tex, in Affine2 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Rgba c) =>
        Corners(tex, false, m, x0, y1, u0, v0, c, x0, y0, u0, v1, c, x1, y0, u1, v1, c, x1, y1, u1, v0, c);

    /// <summary>A rectangle with one colour along the top edge and another along the bottom (a sky, drawn without blending when both are opaque).</summary>
    public void Gradient(in Affine2 m, float x0, float y0, float x1, float y1, Rgba top, Rgba bottom) =>
        Corners(WhiteTexture, top.A == 255 && bottom.A == 255, m, x0, y1, 0, 0, top, x0, y0, 0, 0, bottom, x1, y0, 0, 0, bottom, x1, y1, 0, 0, top);

    /// <summary>A quad with its own colour and uv at each corner (trail segments, cut pieces).</summary>
    public void Quad(uint tex, in Affine2 m, in Vert a, in Vert b, in Vert c, in Vert d) =>
        Corners(tex, false, m, a.X, a.Y, a.U, a.V, a.C, b.X, b.Y, b.U, b.V, b.C, c.X, c.Y, c.U, c.V, c.C, d.X, d.Y, d.U, d.V, d.C);

    /// <summary>A convex polygon as a fan: quads (v0, vi, vi+1, vi+2), the odd triangle left over padded.</summary>
    public void Convex(uint tex, in Affine2 m, ReadOnlySpan<Vert> p)
    {
        int n = p.Length;
        if (n < 3) return;
        int k = 1;
        for (; k + 2 < n; k += 2) Quad(tex, m, p[0], p[k], p[k + 1], p[k + 2]);
        if (k + 1 < n) Quad(tex, m, p[0], p[k], p[k + 1], p[k + 1]);
    }

    /// <summary>Four local corners mapped by m into the next quad.</summary>
    void Corners(uint tex, bool opaque, in Affine2 m,
        float x0, float y0, float u0, float v0, Rgba c0, float x1, float y1, float u1, float v1, Rgba c1,
        float x2, float y2, float u2, float v2, Rgba c2, float x3, float y3, float u3, float v3, Rgba c3)
    {
        float ax = m.A * x0 + m.C * y0 + m.E, ay = m.B * x0 + m.D * y0 + m.F;
        float bx = m.A * x1 + m.C * y1 + m.E, by = m.B * x1 + m.D * y1 + m.F;
        float cx = m.A * x2 + m.C * y2 + m.E, cy = m.B * x2 + m.D * y2 + m.F;
        float dx = m.A * x3 + m.C * y3 + m.E, dy = m.B * x3 + m.D * y3 + m.F;
        if (tex == WhiteTexture && !opaque && runs.Count > 0 && WhiteIn != null)
        {
            // Untextured: the run before has the white that it needs, whatever its uvs were.
            uint last = runs.TextureOf(runs.Count - 1);
            if (last != spotTexture) { spotTexture = last; spotFound = WhiteIn(last, out spotU, out spotV); }
            if (spotFound)
            {
                tex = last;
                u0 = u1 = u2 = u3 = spotU;
                v0 = v1 = v2 = v3 = spotV;
            }
        }
        int i = Next(tex, opaque, ax, ay, bx, by, cx, cy, dx, dy);
        var o = vertices.AsSpan(i, 4);
        o[0] = new Vertex { X = ax, Y = ay, U = u0, V = v0, C = c0 };
        o[1] = new Vertex { X = bx, Y = by, U = u1, V = v1, C = c1 };
        o[2] = new Vertex { X = cx, Y = cy, U = u2, V = v2, C = c2 };
        o[3] = new Vertex { X = dx, Y = dy, U = u3, V = v3, C = c3 };
    }

    public void Dispose()
    {
        if (!ready) return;
        ready = false;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
    }
}
