/*
 * Builds demons for the tests from a kind number and places them in a StageScene. Demon returns a
 * template whose root carries the oniMove, while the Head and Body children each carry an oniCol
 * pointing back to it; Place instantiates the template and hands out the new object's oniMove.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.Demons;

/// <summary>Demon templates as the stages lay them out: a root that walks and two strike colliders, head above body.</summary>
static class DemonKit
{
    public static readonly Vector2 Head = new(0, 0.6f), Torso = new(0, 0);

    public static Template Demon(int kind, Action<oniMove>? tune = null, bool hovering = false) => new("Oni" + kind, () =>
    {
        var go = new GameObject("Oni" + kind);
        go.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f479") });
        var states = new List<AnimState>();
        // One animator set holds states for several kinds, so the same template code serves
        // whichever kind is asked for.
        foreach (var n in new[] { "oni1Anim", "oni1Attack", "oni1Idle", "oni2_walk", "oni2Attack", "oni2Idle", "oni3_walk", "oni3_Attack", "oni3_Idle", "oni7_Attack", "oni7_Idle", "HandIdle" })
            states.Add(StageScene.State(n));
        go.AddComponent(new Animator { Set = new AnimSet("oni", states.ToArray()) });
        go.AddComponent(new Body { Type = hovering ? BodyType.Kinematic : BodyType.Dynamic });
        go.AddComponent(new BoxCollider { Size = new Vector2(1, 1.4f), IsTrigger = true });
        // The attack zone from -1000 to -999 lies far to the left, so a demon walking at -2 does
        // not reach it in a short test unless tune moves it.
        var oni = new oniMove { oniIndex = kind, speed = -2, minX = -1000, maxX = -999 };
        // Runs after the defaults, so a test can override them, and before the component is
        // attached.
        tune?.Invoke(oni);
        go.AddComponent(oni);
        var head = new GameObject("Head", go.Transform, new Vector3(Head, 0));
        head.AddComponent(new BoxCollider { Size = new Vector2(0.6f, 0.4f), IsTrigger = true });
        head.AddComponent(new oniCol { isHead = true, oni = oni });
        var body = new GameObject("Body", go.Transform, new Vector3(Torso, 0));
        body.AddComponent(new BoxCollider { Size = new Vector2(0.8f, 0.6f), IsTrigger = true });
        body.AddComponent(new oniCol { isHead = false, oni = oni });
        return go;
    });

    public static oniMove Place(StageScene st, Template demon, Vector2 at) =>
        st.Engine.Instantiate(demon, new Vector3(at, 0), Quaternion.Identity).GetComponent<oniMove>()!;
}
