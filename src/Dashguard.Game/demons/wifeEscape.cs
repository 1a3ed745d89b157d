#pragma warning disable CS8981 // the game's classes keep their lower-case names
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// A freed captive: she drops out of the cocoon, and once on the ground runs away from the middle
/// of the field (from <see cref="Axis"/>) until she is well past its edge.
/// </summary>
public sealed class wifeEscape : Behaviour
{
    public float Axis;
    public float speed = 3;
    public bool isStop = true;

    Transform? min, max;

    protected override void Start()
    {
        min = Engine.Find("Min")?.Transform;
        max = Engine.Find("Max")?.Transform;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Ground") return;
        var body = GetComponent<Body>();
        if (body != null)
        {
            body.Velocity = Vector2.Zero;
            body.Type = BodyType.Static;
        }
        isStop = false;
    }

    protected override void Update()
    {
        float x = Transform.Position.X;
        if (!isStop)
        {
            float dir = x < Axis ? -1 : 1;
            Transform.Position += new Vector3(dir * speed * Time.Delta, 0, 0);
            // She faces the way she runs (sprites face -x at a positive x scale).
            var s = Transform.LocalScale;
            Transform.LocalScale = new Vector3(MathF.Abs(s.X) * -dir, s.Y, s.Z);
            x = Transform.Position.X;
        }
        if ((min != null && x < min.Position.X - 3) || (max != null && x > max.Position.X + 3)) Destroy(GameObject);
    }
}
