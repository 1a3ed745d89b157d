using System.Numerics;

namespace Dashguard.Core;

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
