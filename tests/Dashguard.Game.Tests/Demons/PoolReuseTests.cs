using System.Globalization;
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Scenes;
using Dashguard.Game.Tests.Scenes;

namespace Dashguard.Game.Tests.Demons;

/// <summary>
/// Demons and pop-ups come back from the engine's pool when the stage makes them again: a reused
/// one must be as a new one, whatever its last life left it doing.
/// </summary>
public class PoolReuseTests
{
    /// <summary>Everything a new demon shows, node by node: what a reused one must show too.</summary>
    static string Look(GameObject go)
    {
        var sb = new System.Text.StringBuilder();
        void Node(GameObject n)
        {
            var t = n.Transform;
            sb.Append(CultureInfo.InvariantCulture, $"{n.Name} {n.Tag} {n.ActiveSelf} {t.LocalPosition} {t.LocalRotation} {t.LocalScale};");
            foreach (var c in n.Components)
                sb.Append(c switch
                {
                    oniMove m => $" move {m.hp} {m.speed} {m.canGo} {m.isStop} {m.isPoison} {m.isJumping} {m.dmgDelay};",
                    SpriteRenderer s => $" sprite {s.Color} {s.Sprite} {s.Visible};",
                    Animator a => $" anim {a.CurrentState} {a.StateTime};",
                    Body b => $" body {b.Type} {b.Velocity};",
                    Collider col => $" collider {col.Enabled} {col.Layer};",
                    _ => "",
                });
            for (int i = 0; i < t.ChildCount; i++) Node(t.GetChild(i).GameObject);
        }
        Node(go);
        return sb.ToString();
    }

    [Fact]
    public void A_demon_killed_poisoned_mid_attack_after_landing_comes_back_clean_and_lives_its_life_again()
    {
        using var st = new RealStage("Main_H", character: 4);
        st.HoldTimetable();
        // A right-side goblin: landing turns it to face the girl and makes its body kinematic.
        var template = DemonTemplates.Walker(DemonTemplates.Goblin, false, TempleField.Hard);
        var at = new Vector3(2, 1, 0);
        var first = st.Engine.Instantiate(template, at, Quaternion.Identity);
        string asNew = Look(first);
        var oni = first.GetComponent<oniMove>()!;
        Assert.True(st.Host.RunUntil(() => oni.canGo, 400), "the goblin never landed");
        oni.poison();
        oni.anim!.Play("oni2Attack");
        st.Host.Run(5);
        Assert.True(oni.isPoison);
        Assert.NotEqual(asNew, Look(first));
        int kills = ScoreMgr.instance!.killedOni;
        oni.hp = 1;
        oni.die(false, false);
        st.Host.Run(2);
        Assert.Equal(kills + 1, ScoreMgr.instance!.killedOni);
        Assert.True(first.IsDestroyed);
        Assert.Null(st.Engine.Find(first.Name));

        var again = st.Engine.Instantiate(template, at, Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Equal(asNew, Look(again));
        Assert.Same(again, st.Engine.Find(again.Name));
        // Its second life: it falls and lands again, unpoisoned, and a strike still kills it once.
        Assert.True(st.Host.RunUntil(() => oni.canGo, 400), "the reused goblin never landed");
        Assert.False(oni.isPoison);
        Assert.Equal(BodyType.Kinematic, again.GetComponent<Body>()!.Type);
        Assert.Equal(DemonTemplates.Goblin.Tint, again.GetComponent<SpriteRenderer>()!.Color);
        // Its colliders meet the character as a new demon's do: a dash through its head kills it.
        oni.speed = 0;
        oni.hp = 1;
        st.Host.Run(10);
        var head = again.Transform.Find("head")!.GameObject;
        st.DashThrough(StageScene.XY(head));
        st.Host.Run(2);
        Assert.Equal(kills + 2, ScoreMgr.instance!.killedOni);
        Assert.True(again.IsDestroyed);
        Assert.Equal(0, st.Host.ExceptionCount);
    }

    [Fact]
    public void A_reused_pop_up_shows_its_new_count_in_the_language_chosen_now()
    {
        using var st = new RealStage("Main_H");
        st.HoldTimetable();
        var combo = ComboManager.instance!;
        var player = Player.instance!;
        Text PopText() => st.Engine.Find("combo pop")!.GetComponent<Text>()!;

        combo.comboCount = 3;
        player.ComboText(false);
        st.Host.Tick();
        var first = st.Engine.Find("combo pop")!;
        Assert.Equal("3 Combo", PopText().Value);
        st.Host.Run(80);
        Assert.Null(st.Engine.Find("combo pop"));

        combo.comboCount = 5;
        player.ComboText(false);
        st.Host.Tick();
        Assert.Same(first, st.Engine.Find("combo pop"));
        Assert.Equal("5 Combo", PopText().Value);
        Assert.Equal(1f, PopText().Color.a, 1);
        st.Host.Run(80);

        // A single kill shows the words, in the language of the moment, not of the pop-up's first build.
        var language = TextManager.instance!;
        combo.comboCount = 1;
        language.isKor = 0;
        player.ComboText(false);
        st.Host.Tick();
        Assert.Same(first, st.Engine.Find("combo pop"));
        Assert.Equal(Content.HudTexts.Slash.Eng, PopText().Value);
        st.Host.Run(80);
        language.isKor = 2;
        player.ComboText(false);
        st.Host.Tick();
        Assert.Equal(Content.HudTexts.Slash.Jap, PopText().Value);
    }
}
