using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>
/// Morvain, the locomotive at the head of the Orvane train, with a goblin's face on its front. It
/// never moves: it drops fire from high above, opens eyes over its roof and calls up two rows of
/// spikes by turns, faster once it is weak. Its death ends the race.
/// </summary>
public static class MorvainTemplates
{
    const float Size = 6.4f;
    const float GroundTop = -3.5f;
    /// <summary>The spikes of the two rows, between the player's way in and the locomotive.</summary>
    const float SpikesFrom = 458f, SpikeStep = 6f;
    const int SpikesPerRow = 6;

    static AnimSet States()
    {
        var frames = new[] { Sprite.Emoji("1f682", Size) };
        return new AnimSet("Morvain",
            new AnimState { Name = "bossIdle", Frames = frames, Motion = new Motion { BobHeight = 0.06f, BobRate = 5f, Squash = 0.02f, SquashRate = 5 } });
    }

    /// <summary>Fire that falls from high above the arena at a random x.</summary>
    public static readonly Template Fire = new("morvain fire", () =>
    {
        var go = new GameObject("morvain fire") { Tag = "damage" };
        go.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f525", 1.2f), SortingOrder = 25, Outline = true });
        go.Transform.Rotation = Euler.Z(180);
        go.AddComponent(new CircleCollider { Radius = 0.45f, IsTrigger = true });
        go.AddComponent(new Trail { StartColor = new Color(1, 0.6f, 0.15f, 0.8f), EndColor = new Color(1, 0.2f, 0, 0), Time = 0.35f, Width = 0.5f, SortingOrder = 24 });
        go.AddComponent(new bossAttack1 { speed = 11f });
        go.AddComponent(new DelayDestroy { delay = 4.5f });
        return go;
    });

    /// <summary>An eye that opens over the arena for two shots and closes again.</summary>
    public static readonly Template Eye = new("morvain eye", () =>
    {
        var go = OrvaneTrain.EyeObject("morvain eye", 40f);
        go.AddComponent(new DelayDestroy { delay = 4.4f });
        return go;
    });

    /// <summary>The spikes: hands hidden in the roof that rise when Morvain calls, after a warning mark.</summary>
    static HandTrap[] Spikes(SceneContext s, int row, StageTuning t)
    {
        var traps = new HandTrap[SpikesPerRow];
        for (int i = 0; i < SpikesPerRow; i++)
        {
            float x = SpikesFrom + row * SpikeStep / 2 + i * SpikeStep;
            var go = s.Add("spike" + row + "_" + i);
            go.Tag = "damage";
            go.Transform.Position = new Vector3(x, GroundTop, 0);
            go.Transform.LocalScale = new Vector3(0.7f, 0, 1);
            go.AddComponent(new SpriteRenderer { Sprite = null, Color = Color.Hex("#ff6f6f"), SortingOrder = 9, Outline = true });
            go.AddComponent(OrvaneTrain.HandStates());
            go.AddComponent(new BoxCollider { Size = new Vector2(1.1f, 1.2f), Offset = new Vector2(0, 0.65f), IsTrigger = true });
            var mark = s.Add("spikeMark" + row + "_" + i);
            mark.Transform.Position = new Vector3(x, GroundTop + 0.35f, 0);
            mark.Transform.LocalScale = new Vector3(1.3f, 0.5f, 1);
            mark.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("circle"), Color = new Color(1f, 0.15f, 0.1f, 0.7f), SortingOrder = 8 });
            mark.AddComponent(new Animator
            {
                Set = new AnimSet("spike mark", new AnimState { Name = "beat", Frames = new[] { Sprite.Shape("circle") }, Motion = new Motion { Squash = 0.25f, SquashRate = 8, FlashTime = 0.1f } }),
                Entry = "beat",
            });
            mark.SetActive(false);
            traps[i] = go.AddComponent(new HandTrap { isBossStage = true, spr = OrvaneTrain.Arm, bossObj = mark, speed = t.HandSpeed * 1.4f });
        }
        return traps;
    }

    /// <summary>The two rows of spikes, made with the scene; the boss finds them when it comes.</summary>
    public static void Arena(SceneContext s, StageTuning t)
    {
        var rows = s.Add("morvainSpikes");
        var holder = rows.AddComponent(new SpikeRows());
        holder.first = Spikes(s, 0, t);
        holder.second = Spikes(s, 1, t);
    }

    /// <summary>Where the scene keeps its two rows of spikes for the boss to call.</summary>
    public sealed class SpikeRows : Behaviour
    {
        public HandTrap[] first = Array.Empty<HandTrap>(), second = Array.Empty<HandTrap>();
    }

    public static Template Boss(StageTuning t) => new("Morvain", () =>
    {
        var go = new GameObject("Morvain");
        // The locomotive faces left, towards the player coming up the train.
        go.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f682", Size), SortingOrder = 15, Outline = true });
        go.AddComponent(new Animator { Set = States(), Entry = "bossIdle" });
        go.AddComponent(new Body { Type = BodyType.Kinematic });

        // Child 0 goes when the run ends (the steam); 1 and 2 are the hit areas; then the face and the bar.
        var steam = new GameObject("steam", go.Transform, new Vector3(-Size * 0.18f, Size * 0.42f, 0));
        steam.AddComponent(new ParticleEmitter
        {
            Rate = 14, PlayOnAwake = true, Lifetime = 1.4f, SpeedMin = 0.6f, SpeedMax = 1.4f, SizeStart = 0.5f, SizeEnd = 1.6f,
            StartColor = new Color(1, 1, 1, 0.7f), EndColor = new Color(1, 1, 1, 0), Gravity = -1.5f, SortingOrder = 14,
        });
        var body = new GameObject("body", go.Transform, new Vector3(0, -Size * 0.1f, 0)) { Tag = "oni" };
        body.AddComponent(new BoxCollider { Size = new Vector2(Size * 0.8f, Size * 0.5f), IsTrigger = true });
        var head = new GameObject("head", go.Transform, new Vector3(-Size * 0.3f, Size * 0.05f, 0)) { Tag = "oniHead" };
        head.AddComponent(new CircleCollider { Radius = Size * 0.16f, IsTrigger = true });
        var face = new GameObject("face", head.Transform, Vector3.Zero);
        face.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f47a", Size * 0.34f), SortingOrder = 16, Outline = true });
        face.AddComponent(new Animator
        {
            Set = new AnimSet("Morvain face", new AnimState { Name = "glare", Frames = new[] { Sprite.Emoji("1f47a", Size * 0.34f) }, Motion = new Motion { SwayDegrees = 6, SwayRate = 1.3f, Squash = 0.05f, SquashRate = 2 } }),
            Entry = "glare",
        });

        var slider = BossFrame.Bar(go, Size * 0.6f, Color.Hex("#ff8a3d"), t.BossHp);
        BossFrame.Script(go, t, slider, body, head, b =>
        {
            b.train1 = Fire;
            b.train2 = Eye;
            b.trainAttack1Delay = t.TrainFireDelay;
            b.trainAttack2Delay = t.TrainEyeDelay;
            b.spikeDelay = t.SpikeDelay;
        });
        go.AddComponent(new MorvainSpikes());
        return go;
    });

    /// <summary>Hands the scene's two rows of spikes to the boss as it is made.</summary>
    sealed class MorvainSpikes : Behaviour
    {
        protected override void Awake()
        {
            var boss = GetComponent<bossScript>();
            var rows = Engine.FindObjectOfType<SpikeRows>();
            if (boss == null || rows == null) return;
            boss.spikes = rows.first;
            boss.spikes2 = rows.second;
        }
    }
}
