using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// A picture to draw, named by a key the backend resolves:
/// <c>emoji/1f479</c> (art by code point), <c>shape/rect</c>, <c>shape/circle</c>, <c>shape/ring</c>,
/// <c>shape/triangle</c>, <c>shape/roundrect</c>, and <c>gradient/#top/#bottom</c> (a vertical ramp).
/// <see cref="Size"/> is the size in world units when a sprite renderer draws it at scale 1.
/// </summary>
public sealed class Sprite
{
    public string Key { get; }
    public Vector2 Size { get; }
    public Vector2 Pivot { get; }

    public Sprite(string key, Vector2 size, Vector2? pivot = null)
    {
        Key = key;
        Size = size;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public static Sprite Emoji(string codePoints, float size = 1f) => new("emoji/" + codePoints, new Vector2(size));
    public static Sprite Shape(string shape, float width = 1f, float height = 1f) => new("shape/" + shape, new Vector2(width, height));
    public static Sprite Gradient(Color top, Color bottom, float width = 1f, float height = 1f) =>
        new($"gradient/{Hex(top)}/{Hex(bottom)}", new Vector2(width, height));

    static string Hex(Color c)
    {
        var k = c.Clamped;
        return $"#{(int)(k.r * 255):x2}{(int)(k.g * 255):x2}{(int)(k.b * 255):x2}{(int)(k.a * 255):x2}";
    }

    public bool IsEmoji => Key.StartsWith("emoji/", StringComparison.Ordinal);
    public override string ToString() => Key;
}
