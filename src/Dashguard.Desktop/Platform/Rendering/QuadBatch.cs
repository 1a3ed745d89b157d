using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// Collects the frame's quads in one managed vertex array and draws them in a handful of native
/// calls: the array goes up to a vertex buffer of our own in one copy, and each run of quads that
/// share a texture is one indexed draw of raylib's default shader. Everything is a quad (a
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

    readonly Vertex[] vertices = new Vertex[Capacity * 4];
    // Runs of quads drawn with one texture: where each starts, its texture, and whether it is
    // opaque (drawn without blending, which a software GL pays for on every pixel it covers).
    int[] runStart = new int[64];
    uint[] runTexture = new uint[64];
    bool[] runOpaque = new bool[64];
    int runs, quads;
    uint vao, vbo, ebo;
    int mvpLoc = -1, colorLoc = -1, samplerLoc = -1;
    bool ready, failed;
    Matrix4x4 pixelsToClip;

    /// <summary>The 1 x 1 white texture rlgl keeps; untextured geometry samples it.</summary>
    public uint WhiteTexture { get; private set; }

    /// <summary>Starts a frame drawn into a target of this size in pixels (y down).</summary>
    public void Begin(int width, int height)
    {
        WhiteTexture = Rlgl.GetTextureIdDefault();
        quads = runs = 0;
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
        fixed (Vertex* v = vertices)
            vbo = Rlgl.LoadVertexBuffer(v, vertices.Length * sizeof(Vertex), true);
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
        if (quads == 0) return;
        if (ready) DrawArrays();
        else DrawImmediate();
        quads = runs = 0;
    }

    void DrawArrays()
    {
        fixed (Vertex* v = vertices)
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
        for (int r = 0; r < runs; r++)
        {
            int start = runStart[r], end = r + 1 < runs ? runStart[r + 1] : quads;
            if (runOpaque[r] == blending)
            {
                blending = !runOpaque[r];
                if (blending) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
            }
            Rlgl.EnableTexture(runTexture[r]);
            Rlgl.DrawVertexArrayElements(start * 6, (end - start) * 6, null);
        }
        if (!blending) Rlgl.EnableColorBlend();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>The same quads through rlgl's own batch, for a GL without vertex arrays.</summary>
    void DrawImmediate()
    {
        for (int r = 0; r < runs; r++)
        {
            int start = runStart[r], end = r + 1 < runs ? runStart[r + 1] : quads;
            Rlgl.SetTexture(runTexture[r]);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start * 4; i < end * 4; i++)
            {
                ref readonly var v = ref vertices[i];
                Rlgl.Color4ub(v.C.R, v.C.G, v.C.B, v.C.A);
                Rlgl.TexCoord2f(v.U, v.V);
                Rlgl.Vertex2f(v.X, v.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>Room for one more quad drawn with this texture: the index of its first corner.</summary>
    /// <param name="opaque">Every pixel it covers is opaque (an opaque colour on the white texture).</param>
    int Next(uint tex, bool opaque = false)
    {
        if (quads == Capacity) Flush();
        if (runs == 0 || runTexture[runs - 1] != tex || runOpaque[runs - 1] != opaque)
        {
            if (runs == runStart.Length)
            {
                Array.Resize(ref runStart, runs * 2);
                Array.Resize(ref runTexture, runs * 2);
                Array.Resize(ref runOpaque, runs * 2);
            }
            runStart[runs] = quads;
            runTexture[runs] = tex;
            runOpaque[runs] = opaque;
            runs++;
        }
        return quads++ * 4;
    }

    /// <summary>A textured rectangle of local space (x0..x1, y0..y1; y up) mapped by m; (u0, v0) is the top left texel.</summary>
    public void Quad(uint tex, in Affine2 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Rgba c)
    {
        int i = Next(tex);
        Corner(i, m, x0, y1, u0, v0, c);
        Corner(i + 1, m, x0, y0, u0, v1, c);
        Corner(i + 2, m, x1, y0, u1, v1, c);
        Corner(i + 3, m, x1, y1, u1, v0, c);
    }

    /// <summary>A rectangle with one colour along the top edge and another along the bottom (a sky, drawn without blending when both are opaque).</summary>
    public void Gradient(in Affine2 m, float x0, float y0, float x1, float y1, Rgba top, Rgba bottom)
    {
        int i = Next(WhiteTexture, opaque: top.A == 255 && bottom.A == 255);
        Corner(i, m, x0, y1, 0, 0, top);
        Corner(i + 1, m, x0, y0, 0, 0, bottom);
        Corner(i + 2, m, x1, y0, 0, 0, bottom);
        Corner(i + 3, m, x1, y1, 0, 0, top);
    }

    /// <summary>A quad with its own colour and uv at each corner (trail segments, cut pieces).</summary>
    public void Quad(uint tex, in Affine2 m, in Vert a, in Vert b, in Vert c, in Vert d)
    {
        int i = Next(tex);
        Corner(i, m, a);
        Corner(i + 1, m, b);
        Corner(i + 2, m, c);
        Corner(i + 3, m, d);
    }

    /// <summary>A convex polygon as a fan: quads (v0, vi, vi+1, vi+2), the odd triangle left over padded.</summary>
    public void Convex(uint tex, in Affine2 m, ReadOnlySpan<Vert> p)
    {
        int n = p.Length;
        if (n < 3) return;
        int k = 1;
        for (; k + 2 < n; k += 2) Quad(tex, m, p[0], p[k], p[k + 1], p[k + 2]);
        if (k + 1 < n) Quad(tex, m, p[0], p[k], p[k + 1], p[k + 1]);
    }

    void Corner(int i, in Affine2 m, in Vert v) => Corner(i, m, v.X, v.Y, v.U, v.V, v.C);

    void Corner(int i, in Affine2 m, float x, float y, float u, float v, Rgba c)
    {
        ref var o = ref vertices[i];
        o.X = m.A * x + m.C * y + m.E;
        o.Y = m.B * x + m.D * y + m.F;
        o.U = u;
        o.V = v;
        o.C = c;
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
