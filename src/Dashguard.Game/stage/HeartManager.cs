using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The player's lives as heart icons. A hit hides the last visible one and grants 1.5 s of
/// invulnerability; with no heart left the character dies. Character 3's barrier takes a hit
/// instead of a heart.
/// </summary>
public sealed class HeartManager : Behaviour
{
    [ThreadStatic] public static HeartManager? instance;
    static HeartManager() => Singletons.Register(() => instance, v => instance = v);
    public int heartCount;
    /// <summary>The heart icons in order; the last visible one is at heartCount - 1.</summary>
    public List<GameObject> hearts = new();

    protected override void Start()
    {
        Singletons.Set(ref instance, this);
        heartCount = hearts.Count;
        MoveHearts(new Vector2(-50, 0));
    }

    // A scene left behind is let go: the field would otherwise hold its whole object tree.
    protected override void OnDestroy()
    {
        Singletons.Clear(ref instance, this);
    }

    void MoveHearts(Vector2 by)
    {
        var icons = Engine.FindAllWithTag("heart");
        for (int i = 0; i < icons.Count; i++)
        {
            var rect = icons[i].GetComponent<RectTransform>();
            if (rect != null) rect.AnchoredPosition += by;
        }
    }

    public void caldre() => StartCoroutine(caldreCor());

    /// <summary>Characters with a gauge need the room under the hearts' old place.</summary>
    public IEnumerator<Wait> caldreCor()
    {
        yield return Wait.Seconds(0.01f);
        var player = Player.instance;
        if (player != null && (player.playerIndex == 1 || player.playerIndex == 3)) MoveHearts(new Vector2(0, -100));
    }

    public void Damaged1()
    {
        var player = Player.instance;
        if (player != null && player.playerIndex == 3 && player.isBarrier)
        {
            player.OffBarrier();
            return;
        }
        LoseHeart();
    }

    void LoseHeart()
    {
        // Several hits may land after the last heart is gone; there is no icon below the first.
        if (heartCount <= 0) return;
        heartCount -= 1;
        if (heartCount < hearts.Count) hearts[heartCount].SetActive(false);
    }

    public void damaged2()
    {
        var player = Player.instance;
        if (player == null || player.isSuper) return;
        SoundManager.instance?.hit();
        StartCoroutine(superTime());
    }

    /// <summary>The invulnerability: the character blinks for 1.3 s and stays safe 0.2 s more.</summary>
    public IEnumerator<Wait> superTime()
    {
        var player = Player.instance;
        var spr = player?.GetComponent<SpriteRenderer>() ?? player?.GameObject.GetComponentInChildren<SpriteRenderer>();
        if (player == null || spr == null || heartCount <= 0) yield break;
        player.isSuper = true;
        // Calmer flashes: a slow, shallow pulse instead of five blinks a second.
        bool gentle = Comfort.Flash(Engine.Prefs) == Comfort.FlashReduced;
        var color = new Color(255, 255, 255, gentle ? GentleBlink(0) : 0.5f);
        spr.Color = color;
        for (int i = 1; i <= 13; i++)
        {
            yield return Wait.Seconds(0.1f);
            color.a = gentle ? GentleBlink(i * 0.1f) : i % 2 == 1 ? 1f : 0.5f;
            spr.Color = color;
        }
        yield return Wait.Seconds(0.2f);
        player.isSuper = false;
    }

    /// <summary>The alpha of the gentle invulnerability pulse this many seconds in: 0.65 s a pulse, never below 0.7.</summary>
    internal static float GentleBlink(float seconds) => 0.85f - 0.15f * DetMath.Cos(seconds / 0.65f * MathF.PI * 2);

    /// <summary>A kill zone: two hearts, no barrier and no invulnerability.</summary>
    public void Die()
    {
        SoundManager.instance?.hit();
        LoseHeart();
        LoseHeart();
    }

    protected override void Update()
    {
        if (heartCount <= 0) Player.instance?.Realdie();
    }
}
