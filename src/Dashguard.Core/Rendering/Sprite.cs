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

/// <summary>Draws a sprite at its object's full world transform, tinted.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite;
    /// <summary>As written; drawing clamps each channel to 0..1.</summary>
    public Color Color = Color.White;
    public int SortingOrder;
    public bool FlipX, FlipY;
    /// <summary>Texture scroll in repeats (a scrolling background moves this every frame).</summary>
    public Vector2 TextureOffset;
    /// <summary>How many times the texture repeats across the sprite.</summary>
    public Vector2 Tiling = Vector2.One;
    /// <summary>A soft dark outline so sprites read on any background.</summary>
    public bool Outline;
    public bool Visible = true;

    /// <summary>The animator's procedural motion, applied on top of the transform when drawn.</summary>
    public AnimPose Pose = AnimPose.Identity;

    /// <summary>Sprite space (unit square, pivot at the origin) to world space, including the pose.</summary>
    public Matrix4x4 DrawMatrix
    {
        get
        {
            var size = Sprite?.Size ?? Vector2.One;
            var sx = size.X * (FlipX ? -1 : 1) * Pose.Scale.X;
            var sy = size.Y * (FlipY ? -1 : 1) * Pose.Scale.Y;
            return Matrix4x4.CreateScale(sx, sy, 1) *
                   Matrix4x4.CreateRotationZ(Pose.Rotation * Euler.Deg2Rad) *
                   Matrix4x4.CreateTranslation(Pose.Offset.X, Pose.Offset.Y, 0) *
                   Transform.WorldMatrix;
        }
    }

    internal override void OnRegistered(Engine engine) => engine.Drawables.Add(this);
    internal override void OnUnregistered(Engine engine) => engine.Drawables.Remove(this);
}

/// <summary>Procedural motion of an animation state at one instant.</summary>
public struct AnimPose
{
    public Vector2 Offset;
    public float Rotation;
    public Vector2 Scale;
    /// <summary>0..1: how much the sprite is washed towards white.</summary>
    public float Flash;

    public static AnimPose Identity => new() { Scale = Vector2.One };
}
