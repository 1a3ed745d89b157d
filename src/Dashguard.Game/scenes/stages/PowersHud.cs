/*
 * Builds the power widgets of a stage scene and returns a PowerControls that holds references to
 * them. Build makes the gauge, the rage controls and the two power objects, solmire and quenna,
 * then calls Effects for the aura, flames, water and anger mark. Those effects are handed to sol
 * and to PowerControls, so Build creates each object before the component that refers to it. The
 * gauge, the rage controls and the four effects end up inactive, and nothing here turns them on
 * again: that is left to whatever holds the references.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>
/// The characters' powers on the stage: the solmire / barrier gauge where the hearts start (they
/// step down for the characters that have it), the rage bar and its button under the hearts, and
/// the effects that ride along with the character. Everything stays hidden until the character
/// select has made its choice.
/// </summary>
public static class PowersHud
{
    /// <summary>The rage lasts this many seconds of play.</summary>
    public const float RageSeconds = 6f;
    /// <summary>
    /// The bar is made with this as its maximum and 0 as its start, so whatever fills the gauge has
    /// to count in the same 0 to 100 range.
    /// </summary>
    public const float GaugeMax = 100f;

    static readonly Color Rage = Color.Hex("#ff3fd0");

    /// <summary>
    /// Runs before a character is chosen, so it makes the parts of every power and leaves the
    /// choice of what to show to the users of the returned PowerControls.
    /// </summary>
    public static PowerControls Build(SceneContext s, Transform hud)
    {
        // The gauge takes the hearts' row, right of the pause button.
        var gauge = Ui.Bar(hud, "solmireGauge", Vector2.Zero, new Vector2(400, 800), new Vector2(350, 36), Color.Hex("#ff7a1f"), GaugeMax, 0);
        // A child of the gauge, so it hides and shows with it. The localised text must sit on this
        // very object, because PowerControls gets its label below by asking caption for its
        // TextCtrl.
        var caption = Ui.Rect(gauge.GameObject.Transform, "caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 36));
        Ui.Localised(caption, "솔마이어", "Solmire", "ソルマイア", 24, Color.Hex("#fff6e8")).RaycastTarget = false;
        gauge.GameObject.SetActive(false);

        // The rage sits under the hearts, which keep their row for character 6.
        var rageControls = Ui.At(hud, "rageControls", new Vector2(535, 715), new Vector2(620, 80));
        var track = Ui.Rect(rageControls.Transform, "rageBar", Vector2.Zero, new Vector2(175, 40), new Vector2(350, 30));
        Ui.Panel(track, new Color(0.05f, 0.04f, 0.08f, 0.75f), Sprite.Shape("roundrect")).RaycastTarget = false;
        // Six units smaller than the track in both directions, which leaves a rim of 3 units of
        // the dark track around a full bar.
        var fillGo = Ui.Rect(track.Transform, "fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(344, 24));
        var fill = Ui.Panel(fillGo, Rage, Sprite.Shape("roundrect"));
        // The amount runs from 0 to 1 along the width and starts full. The image itself goes to
        // quenna below, so the bar needs no further wiring.
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 1;
        fill.RaycastTarget = false;

        var button = Ui.Rect(rageControls.Transform, "rageBtn", Vector2.Zero, new Vector2(465, 40), new Vector2(170, 66));
        // This panel keeps its raycast target while the mark and caption over it give theirs up,
        // so a press on either still lands on the button.
        Ui.Panel(button, Color.Hex("#8a1f6e"), Sprite.Shape("roundrect"));
        var mark = Ui.Rect(button.Transform, "mark", Vector2.Zero, new Vector2(34, 33), new Vector2(46, 46));
        Ui.Panel(mark, Color.White, Sprite.Emoji("1f4a2")).RaycastTarget = false;
        var label = Ui.Rect(button.Transform, "caption", Vector2.Zero, new Vector2(105, 33), new Vector2(110, 60));
        Ui.Localised(label, "분노", "Rage", "怒り", 30, Color.White).RaycastTarget = false;
        // The keyboard's way to the same rage.
        var hint = Ui.Rect(rageControls.Transform, "key", Vector2.Zero, new Vector2(585, 40), new Vector2(38, 38));
        Ui.Panel(hint, new Color(0.05f, 0.04f, 0.08f, 0.75f), Sprite.Shape("roundrect")).RaycastTarget = false;
        Ui.Label(Ui.Rect(hint.Transform, "letter", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(38, 38)), "R", 24, Color.Hex("#ffb3ec")).RaycastTarget = false;
        rageControls.SetActive(false);

        // The powers live on objects that stay up all run, so a hidden HUD never cuts a phase short.
        var sol = s.Add("solmire").AddComponent(new solmire { slider = gauge });
        // The speed is a share of the bar per second: 1 / 6 is about 0.167, which takes a full bar
        // of 1 to empty in the 6 seconds of RageSeconds. Changing that constant is enough to
        // change both.
        var rage = s.Add("quenna").AddComponent(new quenna { img = fill, speed = 1f / RageSeconds });
        // Fixed index, whoever is chosen later: the rage and blind states both come from this
        // hero, so reordering Heroes would give the rage another character's looks.
        var quennaHero = Cast.Heroes[6];
        rage.rage = StageTemplates.RageStates(quennaHero);
        rage.blind = StageTemplates.HeroStates(quennaHero);
        // Looks the instance up at each click instead of capturing the local rage, and does
        // nothing while there is none.
        button.AddComponent(new Button { OnClick = () => quenna.instance?.Rage() });

        // The flames are held by both sol and PowerControls, which therefore switch the same
        // object. The aura goes only to sol, the water and the anger mark only to PowerControls.
        var fx = Effects(s);
        sol.effect = fx.Aura;
        sol.fire = fx.Flames;

        // The follower is the effects' root, so moving that one transform carries the four effects
        // along.
        return s.Add("PowerControls").AddComponent(new PowerControls
        {
            gauge = gauge.GameObject,
            gaugeLabel = caption.GetComponent<TextCtrl>(),
            gaugeFill = gauge.FillImage,
            rageControls = rageControls,
            follower = fx.Root.Transform,
            flames = fx.Flames,
            water = fx.Water,
            angerMark = fx.Anger,
            gaugePower = sol,
            ragePower = rage,
        });
    }

    /// <summary>
    /// Root is the parent of the other four; it stays active while they are switched one by one.
    /// </summary>
    sealed record Fx(GameObject Root, GameObject Aura, GameObject Flames, GameObject Water, GameObject Anger);

    /// <summary>The effects around the character, all hidden until their power shows them.</summary>
    static Fx Effects(SceneContext s)
    {
        var root = s.Add("powerFx");

        var aura = new GameObject("aura", root.Transform);
        // Sorting orders layer the effects: 26 for the aura and the bubble, 29 for the flames and
        // the water ring, 31 for the sparkles and drops, 33 for the anger mark.
        aura.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("circle", 2.1f, 2.1f), Color = new Color(1f, 0.55f, 0.15f, 0.28f), SortingOrder = 26 });
        var ring = new GameObject("ring", aura.Transform);
        ring.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("ring", 2.3f, 2.3f), Color = new Color(1f, 0.8f, 0.3f, 0.55f), SortingOrder = 26 });
        aura.AddComponent(new ParticleEmitter
        {
            Rate = 14, Burst = 6, PlayOnAwake = true, Lifetime = 0.7f, SpeedMin = 0.4f, SpeedMax = 1.3f, SizeStart = 0.32f, SizeEnd = 0.05f,
            Sprite = Sprite.Emoji("2728", 1), StartColor = new Color(1, 0.9f, 0.5f, 0.95f), EndColor = new Color(1, 0.7f, 0.3f, 0), SortingOrder = 31,
        });
        aura.SetActive(false);

        var flames = new GameObject("flames", root.Transform, new Vector3(0, -0.2f, 0));
        // Gravity is negative here and positive on the water, so the two kinds of particle bend
        // opposite ways. The end colour has zero alpha, so they fade out instead of popping.
        flames.AddComponent(new ParticleEmitter
        {
            Rate = 36, Burst = 8, PlayOnAwake = true, Lifetime = 0.5f, SpeedMin = 1f, SpeedMax = 2.4f, SizeStart = 0.45f, SizeEnd = 0.08f,
            Direction = 90, Spread = 70, Gravity = -2f, Sprite = Sprite.Emoji("1f525", 1),
            StartColor = new Color(1, 0.85f, 0.6f, 1), EndColor = new Color(1, 0.3f, 0.05f, 0), SortingOrder = 29,
        });
        flames.SetActive(false);

        // Character 3's barrier wears water where character 1 wears fire.
        var water = new GameObject("water", root.Transform);
        water.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("ring", 2.2f, 2.2f), Color = new Color(0.35f, 0.9f, 1f, 0.6f), SortingOrder = 29 });
        var bubble = new GameObject("bubble", water.Transform);
        bubble.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("circle", 2.1f, 2.1f), Color = new Color(0.3f, 0.8f, 1f, 0.18f), SortingOrder = 26 });
        water.AddComponent(new ParticleEmitter
        {
            Rate = 18, Burst = 6, PlayOnAwake = true, Lifetime = 0.8f, SpeedMin = 0.3f, SpeedMax = 1.1f, SizeStart = 0.34f, SizeEnd = 0.1f,
            Gravity = 1.5f, Sprite = Sprite.Emoji("1f4a7", 1),
            StartColor = new Color(0.55f, 0.95f, 1f, 0.95f), EndColor = new Color(0.3f, 0.85f, 1f, 0), SortingOrder = 31,
        });
        water.SetActive(false);

        var anger = new GameObject("angerMark", root.Transform, new Vector3(0.55f, 0.75f, 0));
        anger.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f4a2", 0.6f), SortingOrder = 33, Outline = true });
        // One state with one frame, the same sprite as the renderer's: the throb comes wholly from
        // the squash motion.
        anger.AddComponent(new Animator
        {
            Set = new AnimSet("anger", new AnimState { Name = "throb", Frames = new[] { Sprite.Emoji("1f4a2", 0.6f) }, Motion = new Motion { Squash = 0.15f, SquashRate = 3 } }),
            Entry = "throb",
        });
        anger.SetActive(false);

        return new Fx(root, aura, flames, water, anger);
    }
}
