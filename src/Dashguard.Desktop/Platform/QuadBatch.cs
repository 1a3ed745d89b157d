using Raylib_cs;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// Sends quads to rlgl's immediate-mode batch. Everything is a quad (a triangle is a quad with its
/// last corner repeated), so the batch never changes mode and only a texture change starts a new
/// draw call. Corners arrive already in render-target pixels.
/// </summary>
internal sealed class QuadBatch
{
    uint texture;
    bool open;
    Rgba color;
    bool colorSet;

    /// <summary>The 1 x 1 white texture rlgl keeps; untextured geometry samples it.</summary>
    public uint WhiteTexture { get; private set; }

    public void Begin()
    {
        WhiteTexture = Rlgl.GetTextureIdDefault();
        open = false;
        colorSet = false;
        texture = 0;
    }

    /// <summary>Closes the open primitive so raylib's own drawing can follow.</summary>
    public void Flush()
    {
        if (open) Rlgl.End();
        open = false;
        colorSet = false;
        texture = 0;
    }

    void Use(uint tex)
    {
        if (open && tex == texture) return;
        if (open) Rlgl.End();
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        texture = tex;
        open = true;
        colorSet = false;
    }

    void SetColor(Rgba c)
    {
        if (colorSet && c.Equals(color)) return;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        color = c;
        colorSet = true;
    }

    /// <summary>A textured rectangle of local space (x0..x1, y0..y1; y up) mapped by m; (u0, v0) is the top left texel.</summary>
    public void Quad(uint tex, in Affine2 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Rgba c)
    {
        Use(tex);
        SetColor(c);
        Corner(m, x0, y1, u0, v0);
        Corner(m, x0, y0, u0, v1);
        Corner(m, x1, y0, u1, v1);
        Corner(m, x1, y1, u1, v0);
    }

    /// <summary>A rectangle with one colour along the top edge and another along the bottom.</summary>
    public void Gradient(in Affine2 m, float x0, float y0, float x1, float y1, Rgba top, Rgba bottom)
    {
        Use(WhiteTexture);
        SetColor(top);
        Corner(m, x0, y1, 0, 0);
        SetColor(bottom);
        Corner(m, x0, y0, 0, 0);
        Corner(m, x1, y0, 0, 0);
        SetColor(top);
        Corner(m, x1, y1, 0, 0);
    }

    /// <summary>A quad with its own colour and uv at each corner (trail segments, cut pieces).</summary>
    public void Quad(uint tex, in Affine2 m, in Vert a, in Vert b, in Vert c, in Vert d)
    {
        Use(tex);
        Vertex(m, a);
        Vertex(m, b);
        Vertex(m, c);
        Vertex(m, d);
    }

    /// <summary>A convex polygon as a fan: quads (v0, vi, vi+1, vi+2), the odd triangle left over padded.</summary>
    public void Convex(uint tex, in Affine2 m, ReadOnlySpan<Vert> p)
    {
        int n = p.Length;
        if (n < 3) return;
        Use(tex);
        int i = 1;
        for (; i + 2 < n; i += 2)
        {
            Vertex(m, p[0]); Vertex(m, p[i]); Vertex(m, p[i + 1]); Vertex(m, p[i + 2]);
        }
        if (i + 1 < n)
        {
            Vertex(m, p[0]); Vertex(m, p[i]); Vertex(m, p[i + 1]); Vertex(m, p[i + 1]);
        }
    }

    void Vertex(in Affine2 m, in Vert v)
    {
        SetColor(v.C);
        Corner(m, v.X, v.Y, v.U, v.V);
    }

    static void Corner(in Affine2 m, float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(m.A * x + m.C * y + m.E, m.B * x + m.D * y + m.F);
    }
}
