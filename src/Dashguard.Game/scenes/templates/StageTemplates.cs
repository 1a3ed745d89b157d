/*
 * Defines the game objects stages share, each as a Template pairing a name with a factory function
 * that assembles the object's components. Burst and Pop are parameterised makers behind several of
 * the static fields, while Character takes a hero and wires the shared effects, that hero's
 * coloured slash and its own child objects into a Player. HeroStates gives a character its
 * starting animation set, and RageStates derives a second set from it under the same state names.
 * Effects, pop-ups and the firestone are pooled, whereas characters and the balloon are not.
 * Sorting orders are chosen against each other: puff 5, firestone 20, character parts 27 to 31,
 * bursts 39 to 41.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>
/// The object templates every stage shares: the seven characters, the effects, the pop-ups and the
/// girl's balloon. Sprites are emoji given life by procedural motion.
/// </summary>
public static class StageTemplates
{
    // ------------------------------------------------------------------ effects

    internal static Template Burst(string name, string emoji, float size, Color tint, float delay, float sizeUp, int particles = 0, Color? particleColor = null)
    {
        // The factory closes over the arguments, so every object it builds has the same look and
        // timing, and the one name serves both the template and its objects.
        return new Template(name, () =>
        {
            var go = new GameObject(name);
            go.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji(emoji, size), Color = tint, SortingOrder = 40 });
            go.AddComponent(new touchEffect { delay = delay, sizeUp = sizeUp });
            // With a count of zero no emitter is added at all. Otherwise the end colour is the
            // start colour at zero alpha, so sparks fade without changing hue, and a missing
            // colour falls back to white in both places.
            if (particles > 0)
                go.AddComponent(new ParticleEmitter
                {
                    Burst = particles, PlayOnAwake = true, Lifetime = 0.45f, SpeedMin = 2, SpeedMax = 6, SizeStart = 0.22f, SizeEnd = 0.02f,
                    StartColor = particleColor ?? Color.White, EndColor = (particleColor ?? Color.White).WithAlpha(0), Gravity = 6, SortingOrder = 41,
                });
            return go;
        }, pooled: true);
    }

    /// <summary>
    /// Reading the arguments in order: size 0.9, no tint, delay 0.05, sizeUp 5, then 10 sparks in
    /// pale yellow.
    /// </summary>
    public static readonly Template SlashEffect = Burst("slash", "1f4a5", 0.9f, Color.White, 0.05f, 5f, 10, new Color(1, 0.95f, 0.6f));
    public static readonly Template DieEffect = Burst("player death", "1f480", 1.2f, Color.White, 0.1f, 3f, 24, new Color(0.8f, 0.2f, 0.3f));
    public static readonly Template BodyEffect = Burst("body hit", "1f4a5", 0.8f, new Color(1, 0.9f, 0.75f), 0.05f, 4f, 8, new Color(1, 0.85f, 0.4f));
    /// <summary>
    /// Larger, redder and with more sparks than BodyEffect (size 1.3 against 0.8, 18 sparks against
    /// 8), so the two hits can be told apart although they share an emoji.
    /// </summary>
    public static readonly Template HeadEffect = Burst("head hit", "1f4a5", 1.3f, new Color(1, 0.45f, 0.4f), 0.05f, 6f, 18, new Color(1, 0.2f, 0.15f));
    public static readonly Template PoisonEffect = Burst("poison", "1f4a7", 0.6f, new Color(0.7f, 0.35f, 1f), 0.1f, 2f, 6, new Color(0.6f, 0.2f, 0.9f));

    public static readonly Template BloodBurst = new("blood burst", () =>
    {
        // Unlike the Burst effects this one can be touched: it carries a tag and a trigger
        // collider, so renaming the tag changes what contact code sees.
        var go = new GameObject("blood burst") { Tag = "explosion" };
        go.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        go.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1fa78", 1.5f), Color = new Color(1, 0.3f, 0.35f, 0.9f), SortingOrder = 39 });
        go.AddComponent(new CircleCollider { Radius = 0.7f, IsTrigger = true });
        go.AddComponent(new ExplodingBlood { maxScale = 2.2f, speed = 0.08f, delay = 0.016f, colorSpeed = 0.8f });
        return go;
    }, pooled: true);

    public static readonly Template JumpPuff = new("dash puff", () =>
    {
        var go = new GameObject("dash puff");
        // Order 5 draws the puff behind the character, whose sprite is at 30.
        go.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f4a8", 0.8f), SortingOrder = 5 });
        go.AddComponent(new jumpEffect { scaleSpeed = 1.6f, posSpeed = 2.5f });
        return go;
    }, pooled: true);

    /// <summary>A pop-up at the character, its words in the language chosen when it appears.</summary>
    static Template Pop(string name, bool head, HudTexts.Words words, float size) => new(name, () =>
    {
        var go = new GameObject(name);
        go.AddComponent(new RectTransform { Size = new Vector2(420, 120) });
        // Picked inside the factory, so the language is read when an object is built and not when
        // the static template field is set up.
        string text = TextManager.Pick(words.Kor, words.Eng, words.Jap);
        go.AddComponent(new Text { Value = text, FontSize = size, Outline = true, Bold = true });
        // The words are picked again as it appears: a pop-up from the pool may have been built in another language.
        go.AddComponent(new comboText { isHeadShot = head, speed = 0.02f, words = words });
        return go;
    }, pooled: true);

    public static readonly Template HeadPop = Pop("head pop", true, HudTexts.Critical, 54);
    public static readonly Template ComboPop = Pop("combo pop", false, HudTexts.Slash, 40);

    /// <summary>The combo-bonus pop-up made under the screen canvas beside the score line.</summary>
    public static readonly Template BonusPop = new("combo bonus", () =>
    {
        var go = new GameObject("combo bonus");
        go.AddComponent(new RectTransform { Anchor = new Vector2(1, 1), Size = new Vector2(520, 60) });
        // Its right edge meets the score line's once the pop-up has moved in beside it.
        go.Transform.LocalPosition = new Vector3(-600, -90, 0);
        // Right alignment holds the right edge still, so a longer text grows to the left, away
        // from the score line.
        go.AddComponent(new Text { Value = "", FontSize = 36, Outline = true, Alignment = TextAlign.Right });
        go.AddComponent(new bonusText());
        return go;
    }, pooled: true);

    // ------------------------------------------------------------------ projectiles

    /// <summary>A burning stone thrown by the launchers; it hurts whoever it touches and burns out.</summary>
    public static readonly Template Firestone = new("firestone", () =>
    {
        var go = new GameObject("firestone") { Tag = "damage" };
        go.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f525", 0.7f), SortingOrder = 20, Outline = true });
        go.AddComponent(new Body { GravityScale = 0.8f });
        // A trigger reports contacts without pushing back, so the stone passes through what it
        // meets while the Body's gravity pulls it down.
        go.AddComponent(new CircleCollider { Radius = 0.28f, IsTrigger = true });
        // Puts a limit on a stone's life even when it touches nothing.
        go.AddComponent(new DelayDestroy { delay = 3.5f });
        go.AddComponent(new Trail { StartColor = new Color(1, 0.55f, 0.1f, 0.8f), EndColor = new Color(1, 0.2f, 0, 0), Time = 0.3f, Width = 0.25f, SortingOrder = 19 });
        return go;
    }, pooled: true);

    // ------------------------------------------------------------------ characters

    // Each character's strike sparks in its own colour.
    static readonly Template[] Slashes = Cast.Heroes.Select(h => Burst("slash " + h.Name, "1f4a5", 0.9f, Color.Lerp(Color.White, h.Particle, 0.35f), 0.05f, 5f, 10, h.Particle)).ToArray();

    /// <summary>A character's own states; the rage puts them back when it ends.</summary>
    public static AnimSet HeroStates(Hero h)
    {
        // One frame serves all the states; they differ only in their Motion, not in the picture.
        var frames = new[] { Sprite.Emoji(h.Emoji, 1.15f) };
        // The attack is the one state that does not loop: after 0.3 seconds it hands over to
        // fallAnim, having spun 720 * 0.3 = 216 degrees. Next, and the Entry set in Character,
        // refer to states by these exact strings.
        return new AnimSet(h.Name,
            new AnimState { Name = "IdleAnim", Frames = frames, Motion = new Motion { BobHeight = 0.05f, BobRate = 1.5f } },
            new AnimState { Name = "fallAnim", Frames = frames, Motion = new Motion { SwayDegrees = 8, SwayRate = 2 } },
            new AnimState { Name = "attack_ready", Frames = frames, Motion = new Motion { Squash = -0.12f, SquashRate = 0.01f } },
            new AnimState
            {
                Name = "attackAnim", Frames = frames, Loop = false, Length = 0.3f, Next = "fallAnim",
                Motion = new Motion { FlashTime = 0.12f, SpinDegreesPerSecond = 720 }
            });
    }

    /// <summary>The same states in a fury: a hotter bob and sway, and a flash as each one starts.</summary>
    public static AnimSet RageStates(Hero h)
    {
        var frames = new[] { Sprite.Emoji(h.Emoji, 1.15f) };
        // Only three states are replaced; attack_ready is not given here, so it stays as
        // HeroStates made it. The rage attack is shorter yet turns further: 1080 * 0.25 = 270
        // degrees. Keep the names equal to those in HeroStates, or the override no longer lines up
        // with them.
        return HeroStates(h).Override(h.Name + " rage",
            new AnimState { Name = "IdleAnim", Frames = frames, Motion = new Motion { BobHeight = 0.09f, BobRate = 4f, Squash = 0.05f, SquashRate = 3, FlashTime = 0.15f } },
            new AnimState { Name = "fallAnim", Frames = frames, Motion = new Motion { SwayDegrees = 12, SwayRate = 5, BobHeight = 0.06f, BobRate = 4f, FlashTime = 0.15f } },
            new AnimState
            {
                Name = "attackAnim", Frames = frames, Loop = false, Length = 0.25f, Next = "fallAnim",
                Motion = new Motion { FlashTime = 0.2f, SpinDegreesPerSecond = 1080 }
            });
    }

    public static Template Character(Hero h) => new(h.Name, () =>
    {
        var go = new GameObject(h.Name) { Tag = "Player" };
        // This x lies close to the middle of the girl's band in TwinTemplates, which runs from
        // -10.73 to -2.22.
        go.Transform.Position = new Vector3(-6.5f, 1.5f, 0);
        go.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji(h.Emoji, 1.15f), Color = h.Tint, SortingOrder = 30, Outline = true });
        // Entry has to name a state in the set; the character opens in its falling pose.
        go.AddComponent(new Animator { Set = HeroStates(h), Entry = "fallAnim" });
        // A dash can cover more than a head in one step: the character meets what its path crosses.
        go.AddComponent(new Body { Type = BodyType.Dynamic, GravityScale = 2.2f, Continuous = true });
        go.AddComponent(new CircleCollider { Radius = 0.5f, IsTrigger = true });
        // The solid feet keep the character on the floor; they carry no tag so contacts see only the trigger.
        var feet = new GameObject("feet", go.Transform, new Vector3(0, -0.05f, 0));
        // The box is 0.9 high and centred at -0.05, so it spans -0.5 to 0.4 and its bottom is
        // level with that of the 0.5 trigger circle. Changing one size without the other makes the
        // character seem to sink or float.
        feet.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 0.9f) });

        var trail = new GameObject("trail", go.Transform);
        // Both trails start with Emitting off and are handed to Player below. This wide coloured
        // one is at order 28, under the thin white core at 29, and both stay behind the sprite at
        // 30.
        trail.AddComponent(new Trail { StartColor = h.Trail, EndColor = h.Trail.WithAlpha(0), Time = 0.22f, Width = 0.5f, SortingOrder = 28, Emitting = false });
        var trail2 = new GameObject("trail2", go.Transform);
        trail2.AddComponent(new Trail { StartColor = new Color(1, 1, 1, 0.7f), EndColor = new Color(1, 1, 1, 0), Time = 0.12f, Width = 0.18f, SortingOrder = 29, Emitting = false });
        var particle = new GameObject("particle", go.Transform);
        particle.AddComponent(new ParticleEmitter
        {
            Rate = 60, Burst = 0, PlayOnAwake = true, Lifetime = 0.35f, SpeedMin = 0.5f, SpeedMax = 2f, SizeStart = 0.2f, SizeEnd = 0.02f,
            StartColor = h.Particle, EndColor = h.Particle.WithAlpha(0), SortingOrder = 27,
        });
        // Switched off until something activates the object. Once running, 60 particles a second
        // living 0.35 seconds keep about 21 in view.
        particle.SetActive(false);
        // Only the hero with index 3 gets this child. Player is given no reference to it below, so
        // code that needs it has to find it under the character, which makes its name matter.
        if (h.Index == 3)
        {
            var barrier = new GameObject("Barrier", go.Transform);
            barrier.AddComponent(new ParticleEmitter
            {
                Rate = 40, Burst = 10, Lifetime = 0.6f, SpeedMin = 0.3f, SpeedMax = 1f, SizeStart = 0.3f, SizeEnd = 0.1f, Sprite = Sprite.Emoji("1f4a7", 1),
                StartColor = new Color(0.5f, 0.9f, 1, 0.9f), EndColor = new Color(0.5f, 0.9f, 1, 0), SortingOrder = 31,
            });
        }

        // Made after the children so that their references can be passed in. Slashes is filled in
        // the order of Cast.Heroes but read by h.Index, so each hero's Index must equal its
        // position in that list.
        var player = go.AddComponent(new Player
        {
            isDesktop = true,
            playerIndex = h.Index,
            nuckBackCantTouchTime = h.TouchLock,
            force = h.Force,
            nuckbackforce = h.Knockback,
            slashEffect = Slashes[h.Index],
            dieEffect = DieEffect,
            comboPop = ComboPop,
            headPop = HeadPop,
            jumpEffect = JumpPuff,
            particle = particle,
            trail = trail,
            trail2 = trail2,
        });
        go.AddComponent(new AnimCtrl());
        return go;
    });

    // ------------------------------------------------------------------ the girl's balloon

    public static readonly Template ChatBalloon = new("balloon", () =>
    {
        var go = new GameObject("balloon");
        go.AddComponent(new RectTransform { Size = new Vector2(300, 90) });
        go.Transform.LocalPosition = new Vector3(120, 150, 0);
        // RaycastTarget is off so that the balloon does not take pointer input from what lies
        // beneath it.
        go.AddComponent(new Image { Sprite = Sprite.Shape("roundrect"), Color = new Color(1, 0.98f, 0.92f, 0.95f), RaycastTarget = false });
        var label = new GameObject("text", go.Transform);
        // The label is 20 narrower and 10 lower than the balloon, which leaves a margin round the
        // words.
        label.AddComponent(new RectTransform { Size = new Vector2(280, 80) });
        var text = label.AddComponent(new Text { FontSize = 26, Color = new Color(0.25f, 0.15f, 0.2f) });
        // ToList copies the lines, so each balloon owns its lists and changing them leaves
        // GirlLines as it was. The label's Text is passed in directly because it sits on a child
        // object.
        go.AddComponent(new girlText
        {
            texts = GirlLines.Korean.ToList(),
            textseng = GirlLines.English.ToList(),
            textsjap = GirlLines.Japanese.ToList(),
            text = text,
            spr = Sprite.Shape("roundrect"),
            destroyDelay = 2.6f,
        });
        return go;
    });
}
