using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// An orthographic camera looking at its object's x and y; the view is 2 x <see cref="OrthographicSize"/>
/// world units tall and as wide as the 1600 x 900 logical screen allows. Its rotation about z tilts the view.
/// A player who asks for less screen motion gets a <see cref="MotionScale"/> below 1: the game goes
/// on setting the size and the tilt as it always does, and the view shows only that share of how
/// far they stray from <see cref="RestSize"/> and level. Drawing and the pointer both use the view.
/// </summary>
public sealed class Camera : Component
{
    public const float ScreenWidth = 1600f, ScreenHeight = 900f;

    public float OrthographicSize = 5f;
    public bool IsMain = true;
    public Color Background = Color.Black;
    /// <summary>The share of zooms and tilt that reaches the screen: 1 all, 0.5 half, 0 none.</summary>
    public float MotionScale = 1f;
    /// <summary>The view size zooms stray from and return to.</summary>
    public float RestSize = 5f;

    public float Aspect => ScreenWidth / ScreenHeight;
    /// <summary>
    /// A size the view does not go under, whatever the zooms ask (0: none). A game that must keep
    /// two things in sight at once opens the view for them without touching its own zooms.
    /// </summary>
    public float MinViewSize;
    /// <summary>The size the view is drawn at.</summary>
    public float ViewSize => Math.Max(MinViewSize, MotionScale == 1f ? OrthographicSize : RestSize + (OrthographicSize - RestSize) * Math.Max(MotionScale, 0f));
    public float HalfHeight => ViewSize;
    public float HalfWidth => ViewSize * Aspect;
    /// <summary>The game's tilt, degrees 0..360 as the transform reads it.</summary>
    public float Tilt => Transform.EulerAngles.Z;

    /// <summary>The tilt the view is drawn at.</summary>
    public float ViewTilt
    {
        get
        {
            float t = Tilt;
            if (MotionScale == 1f) return t;
            if (t > 180f) t -= 360f;
            return t * Math.Max(MotionScale, 0f);
        }
    }

    /// <summary>A logical screen point (origin bottom left) to the world point under it.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var local = new Vector2((screen.X / ScreenWidth - 0.5f) * 2 * HalfWidth, (screen.Y / ScreenHeight - 0.5f) * 2 * HalfHeight);
        var rotated = DetLinear.Rotate(local, ViewTilt * Euler.Deg2Rad);
        var p = Transform.Position;
        return new Vector2(p.X, p.Y) + rotated;
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var p = Transform.Position;
        var local = DetLinear.Rotate(world - new Vector2(p.X, p.Y), -ViewTilt * Euler.Deg2Rad);
        return new Vector2((local.X / (2 * HalfWidth) + 0.5f) * ScreenWidth, (local.Y / (2 * HalfHeight) + 0.5f) * ScreenHeight);
    }

    /// <summary>World to logical screen pixels (origin bottom left) as one matrix, for the backend.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var p = Transform.Position;
            float k = ScreenHeight / (2 * HalfHeight);
            return Matrix4x4.CreateTranslation(-p.X, -p.Y, 0) *
                   Matrix4x4.CreateRotationZ(-ViewTilt * Euler.Deg2Rad) *
                   Matrix4x4.CreateScale(k, k, 1) *
                   Matrix4x4.CreateTranslation(ScreenWidth / 2, ScreenHeight / 2, 0);
        }
    }

    /// <summary>The world rectangle the view covers when not tilted.</summary>
    public Aabb ViewBounds
    {
        get
        {
            var p = Transform.Position;
            var e = new Vector2(HalfWidth, HalfHeight);
            return new Aabb(new Vector2(p.X, p.Y) - e, new Vector2(p.X, p.Y) + e);
        }
    }
}
