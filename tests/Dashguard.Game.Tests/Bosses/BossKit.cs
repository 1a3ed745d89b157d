using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.Bosses;

/// <summary>
/// A boss template as the stages lay it out: child 0 a shadow, child 1 the body hit area, child 2
/// the head hit area above it, child 3 the HP bar; and a stage to meet it in, with the character
/// hovering to the right of where the boss appears.
/// </summary>
sealed class BossKit
{
    public static readonly Vector2 BossAt = new(0, 3);
    public static readonly Vector2 HeadHit = BossAt + new Vector2(0, 1.2f), BodyHit = BossAt + new Vector2(0, -0.2f);

    public readonly StageScene St;
    public readonly Player Player;
    public readonly GooglePlayManager Services;
    public solmire? Gauge;

    public BossKit(string scene = "Main", int character = 0, bool rage = false, int bossCount = 0, int servicesFlag = 0, Action<SceneContext>? more = null)
    {
        Singletons.ResetAll();
        quenna? q = null;
        solmire? g = null;
        St = new StageScene(scene, more: (s, st) =>
        {
            // The director's own boss would come at once with a zero timetable.
            st.Director.bossTime = 100000;
            st.Director.bossCount = bossCount;
            st.Camera.fastrotSpeed = 90;
            s.Add(GooglePlayManager.Create(new Services.RecordingClient(), ServicesSettings.BuiltIn));
            more?.Invoke(s);
            if (rage) q = s.Add("RageBar").AddComponent(new quenna { img = new GameObject("fill").AddComponent(new Image()), speed = 0 });
            if (character is 1 or 3)
            {
                var bar = new GameObject("GaugeBar");
                var slider = bar.AddComponent(new Slider { MaxValue = 100 });
                var effect = new GameObject("Aura", bar.Transform);
                var fire = new GameObject("Flames", bar.Transform);
                effect.SetActive(false);
                fire.SetActive(false);
                s.Add(bar);
                g = bar.AddComponent(new solmire { slider = slider, effect = effect, fire = fire });
            }
        });
        Services = GooglePlayManager.instance!;
        Services.canStage1 = servicesFlag;
        Player = St.SpawnPlayer(character, at: new Vector2(6, 3));
        Hover();
        Gauge = g;
        if (rage) q!.Rage();
        St.RunFor(0.1);
    }

    public Engine Engine => St.Engine;

    public static Template Effect(string name) => new(name, () => new GameObject(name));

    public static Template Crew() => new("Crew", () =>
    {
        var go = new GameObject("Crew") { Tag = "damage" };
        go.AddComponent(new Body { Type = BodyType.Kinematic });
        go.AddComponent(new CircleCollider { Radius = 0.2f, IsTrigger = true });
        go.AddComponent(new crewMove());
        return go;
    });

    public static Template Boss(float maxHp, Action<bossScript>? tune = null) => new("Boss", () =>
    {
        var go = new GameObject("Boss");
        go.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f479") });
        var states = new List<AnimState>();
        foreach (var n in new[] { "bossIdle", "tsuzumi_L", "tsuzumi_M", "tsuzumi_R", "RightDash", "LeftDash", "walk" })
            states.Add(StageScene.State(n));
        go.AddComponent(new Animator { Set = new AnimSet("boss", states.ToArray()) });
        go.AddComponent(new Body { Type = BodyType.Kinematic });
        _ = new GameObject("Shadow", go.Transform, new Vector3(0, -1.3f, 0));
        var body = new GameObject("BodyArea", go.Transform, new Vector3(0, 0, 0)) { Tag = "oni" };
        body.AddComponent(new BoxCollider { Size = new Vector2(1.2f, 1.2f), IsTrigger = true });
        var head = new GameObject("HeadArea", go.Transform, new Vector3(0, 1.2f, 0)) { Tag = "oniHead" };
        head.AddComponent(new BoxCollider { Size = new Vector2(1f, 0.8f), IsTrigger = true });
        var bar = new GameObject("HPBar", go.Transform, new Vector3(0, 2, 0));
        var slider = bar.AddComponent(new Slider { MaxValue = maxHp });
        var boss = new bossScript
        {
            slider = slider, patternDelay = 1000, patternMinusValue = 0.8f, moveFastValue = 1.2f, moveSpeed = 20,
            effect = Effect("BodyFx"), headEffect = Effect("HeadFx"), poisonEffect = Effect("PoisonFx"),
        };
        tune?.Invoke(boss);
        go.AddComponent(boss);
        body.AddComponent(new BossCol { isHead = false, boss = boss });
        head.AddComponent(new BossCol { isHead = true, boss = boss });
        return go;
    });

    /// <summary>Creates the boss where the director would and lets its entry fill the bar.</summary>
    public bossScript Enter(float maxHp = 20, Action<bossScript>? tune = null, Vector2? at = null)
    {
        var boss = Engine.Instantiate(Boss(maxHp, tune), new Vector3(at ?? BossAt, 0), Quaternion.Identity).GetComponent<bossScript>()!;
        Assert.True(St.Host.RunUntil(() => boss.canMove, 1000));
        // The boss's arrival ended the character's dash and let it fall; it hovers again for the test.
        Hover();
        // The strike window opens only once the game runs again.
        St.RunFor(0.2);
        return boss;
    }

    public void Hover()
    {
        var body = Player.GetComponent<Body>()!;
        body.Type = BodyType.Kinematic;
        body.Velocity = Vector2.Zero;
        Player.Transform.Position = new Vector3(6, 3, 0);
    }

    public float HP(bossScript boss) => boss.slider!.Value;

    /// <summary>The character dashes into a hit area.</summary>
    public void DashInto(bool head)
    {
        Player.isattack = true;
        Player.Transform.Position = new Vector3(head ? HeadHit : BodyHit, 0);
        St.Host.Tick();
    }

    public int Count(string name)
    {
        int n = 0;
        foreach (var go in Engine.Objects) if (!go.IsDestroying && go.Name == name) n++;
        return n;
    }

    public int Hearts => St.Hearts.heartCount;
}

