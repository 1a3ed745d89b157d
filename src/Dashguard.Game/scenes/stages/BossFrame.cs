using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>What every boss template has: its HP bar overhead, its boss behaviour tuned by the row and wired to its two hit areas, and the shade it appears out of.</summary>
public static class BossFrame
{
    /// <summary>The HP bar on a world canvas <paramref name="height"/> above the boss; it starts empty and fills at the entry.</summary>
    public static Slider Bar(GameObject boss, float height, Color fill, float maxHp)
    {
        var canvas = new GameObject("bar", boss.Transform, new Vector3(0, height, 0));
        canvas.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        canvas.AddComponent(new RectTransform { Size = new Vector2(300, 30) });
        canvas.AddComponent(new Canvas { Mode = CanvasMode.World, SortingOrder = 70 });
        return Ui.Bar(canvas.Transform, "hp", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 28), fill, maxHp, 0);
    }

    /// <summary>
    /// The boss behaviour with the row's strength and growth, its stage's own templates set by
    /// <paramref name="own"/>; a boss with a third hit area (a tail) names it too.
    /// </summary>
    public static bossScript Script(GameObject go, StageTuning t, Slider slider, GameObject body, GameObject head, Action<bossScript> own, GameObject? tail = null)
    {
        var boss = new bossScript
        {
            slider = slider,
            moveSpeed = t.BossMoveSpeed,
            patternDelay = t.BossPatternDelay,
            hpPlusValue = t.BossHpPlus,
            patternMinusValue = t.BossPatternMinus,
            moveFastValue = t.BossMoveFast,
            effect = StageTemplates.BodyEffect,
            headEffect = StageTemplates.HeadEffect,
            poisonEffect = StageTemplates.PoisonEffect,
        };
        own(boss);
        go.AddComponent(boss);
        body.AddComponent(new BossCol { isHead = false, boss = boss });
        head.AddComponent(new BossCol { isHead = true, boss = boss });
        tail?.AddComponent(new BossCol { isHead = false, boss = boss });
        return boss;
    }

    /// <summary>The shade that fades in while the camera looks at it, then becomes the boss.</summary>
    public static Template Shade(string name, Template boss, Sprite look, Color shade) => new(name, () =>
    {
        var go = new GameObject(name);
        var spr = go.AddComponent(new SpriteRenderer { Sprite = look, Color = shade.WithAlpha(0), SortingOrder = 15 });
        go.AddComponent(new bossShade { boss = boss, spr = spr, color = shade.WithAlpha(0) });
        return go;
    });
}
