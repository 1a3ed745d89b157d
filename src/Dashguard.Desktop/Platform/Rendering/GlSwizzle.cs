using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// A one-channel texture read as white ink whose alpha is that channel, through GL's texture
/// swizzle (core since GL 3.3, which raylib asks for on the desktop). Glyph pages hold coverage
/// only, so they take one byte a texel instead of grey and alpha's two. Where the GL library or its
/// entry point cannot be found, <see cref="Available"/> is false and pages keep grey and alpha.
/// </summary>
internal static unsafe class GlSwizzle
{
    const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    static readonly delegate* unmanaged<int, int, int*, void> texParameteriv = (delegate* unmanaged<int, int, int*, void>)Find("glTexParameteriv");
    static readonly delegate* unmanaged<int> getError = (delegate* unmanaged<int>)Find("glGetError");

    internal static IntPtr Find(string name)
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var f) ? f : IntPtr.Zero;
    }

    public static bool Available => texParameteriv != null && getError != null;

    /// <summary>Makes the texture read (1, 1, 1, red); false when GL refused (the texture is left as it was).</summary>
    public static bool WhiteInkFromRed(uint texture)
    {
        if (!Available) return false;
        while (getError() != 0) { }
        int* mask = stackalloc int[4] { One, One, One, Red };
        Rlgl.EnableTexture(texture);
        texParameteriv(Texture2D, SwizzleRgba, mask);
        Rlgl.DisableTexture();
        return getError() == 0;
    }
}

/// <summary>
/// Rows of one mip level of a texture replaced in place (glTexSubImage2D, in GL since 1.1): a
/// glyph page made on demand sends only the rows its new glyphs changed. Where the entry point
/// cannot be found, <see cref="Available"/> is false and the page goes up whole.
/// </summary>
internal static unsafe class GlRows
{
    const int Texture2D = 0x0DE1, UnpackAlignment = 0x0CF5;

    static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texSubImage2D =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)GlSwizzle.Find("glTexSubImage2D");
    static readonly delegate* unmanaged<int, int, void> pixelStorei = (delegate* unmanaged<int, int, void>)GlSwizzle.Find("glPixelStorei");

    public static bool Available => texSubImage2D != null && pixelStorei != null;

    /// <summary>Replaces rows <paramref name="y"/> to <paramref name="y"/> + <paramref name="rows"/> of a level, whole width, from tightly packed texels of the texture's own format.</summary>
    public static void Replace(Texture2D texture, int level, int y, int width, int rows, byte* texels)
    {
        uint internalFormat, format, type;
        Rlgl.GetGlTextureFormats(texture.Format, &internalFormat, &format, &type);
        Rlgl.EnableTexture(texture.Id);
        pixelStorei(UnpackAlignment, 1);
        texSubImage2D(Texture2D, level, 0, y, width, rows, (int)format, (int)type, texels);
        Rlgl.DisableTexture();
    }
}
