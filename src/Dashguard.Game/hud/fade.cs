#pragma warning disable CS8981 // the game's classes keep their lower-case names
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// Whatever holds the stage's result panel (the game-over manager). The screen veil shows that
/// panel once it has darkened; looking it up through this keeps the veil free of the stage code.
/// </summary>
public interface IResultPanelHost
{
    /// <summary>The result panel, hidden until the end-of-run veil has darkened.</summary>
    GameObject? ResultPanel { get; }
}

/// <summary>
/// A veil on a full-screen image inside a scene: the half-dark veil of a dash, the screen veil
/// behind the result panel, the dream flash. The gradual fades are routines that the caller
/// starts and therefore hosts (<c>StartCoroutine(veil.fadeIn())</c>); they step the alpha by a
/// tenth with a wait of <see cref="speed"/> seconds before each step lands. Red, green and blue
/// are read back from the image every step, so each veil keeps the colour its scene gives it.
/// </summary>
public sealed class fade : Behaviour
{
    const float Step = 0.1f;
    // Tenths do not add up exactly in binary; without this a fade could take one step too many.
    const float Tolerance = 1e-4f;
    const float DreamHold = 1.25f;

    /// <summary>The dream flash image: the gradual fades leave it alone.</summary>
    public bool isDream;
    /// <summary>Seconds between two steps.</summary>
    public float speed = 0.02f;
    public Image? img;
    /// <summary>The colour the latest step is about to apply.</summary>
    public Color fadecolor;

    Coroutine? dream;

    protected override void Start()
    {
        img = GetComponent<Image>();
    }

    /// <summary>Darkens to half in scaled time.</summary>
    public IEnumerator<Wait> fadeIn() => Run(darken: true, realtime: false);

    /// <summary>Clears in scaled time.</summary>
    public IEnumerator<Wait> fadeout() => Run(darken: false, realtime: false);

    /// <summary>Darkens to half in real time, then shows the result panel.</summary>
    public IEnumerator<Wait> fadeInRealTime() => Run(darken: true, realtime: true);

    /// <summary>Clears in real time.</summary>
    public IEnumerator<Wait> fadeoutRealTime() => Run(darken: false, realtime: true);

    public void fadeinNow() => SetAlpha(1);

    public void fadeoutNow() => SetAlpha(0);

    /// <summary>The dream flash: black at once, clear again after a moment. It runs on this veil.</summary>
    public void Dream()
    {
        StopAllCoroutines();
        dream = StartCoroutine(dreamCor());
    }

    IEnumerator<Wait> dreamCor()
    {
        if (Comfort.Flash(Engine.Prefs) != Comfort.FlashReduced)
        {
            fadeinNow();
            yield return Wait.Seconds(DreamHold);
            fadeoutNow();
            yield break;
        }
        // Calmer flashes: the screen goes dark and comes back over a fifth of a second each way,
        // and is clear again at about the moment the sudden flash would be.
        const int Steps = 10;
        const float Ramp = 0.2f;
        for (int i = 1; i <= Steps; i++) { SetAlpha(i / (float)Steps); yield return Wait.Seconds(Ramp / Steps); }
        yield return Wait.Seconds(DreamHold - 2 * Ramp);
        for (int i = Steps - 1; i >= 0; i--) { SetAlpha(i / (float)Steps); if (i > 0) yield return Wait.Seconds(Ramp / Steps); }
    }

    IEnumerator<Wait> Run(bool darken, bool realtime)
    {
        if (isDream) yield break;
        // A dream flash still waiting to clear would undo this fade. The fades themselves are
        // hosted by their callers, so the flash is the one routine this veil runs.
        StopCoroutine(dream);
        dream = null;
        var image = Veil;
        if (image == null) yield break;
        bool stepped = false;
        while (true)
        {
            var c = image.Color;
            if (darken ? c.a >= 0.5f - Tolerance : c.a <= Tolerance) break;
            // Each routine keeps the colour it computed before its wait: when two run on one veil,
            // the later writer wins each step.
            var next = c.WithAlpha(Math.Clamp(c.a + (darken ? Step : -Step), 0, 1));
            fadecolor = next;
            yield return realtime ? Wait.Realtime(speed) : Wait.Seconds(speed);
            image.Color = next;
            stepped = true;
        }
        if (darken && realtime && stepped) ShowResultPanel();
    }

    void ShowResultPanel()
    {
        var host = Engine.FindObjectOfType<IResultPanelHost>();
        host?.ResultPanel?.SetActive(true);
    }

    void SetAlpha(float alpha)
    {
        var image = Veil;
        if (image != null) image.Color = image.Color.WithAlpha(alpha);
    }

    // A caller may start a fade in the frame the veil was built, before its Start.
    Image? Veil => img ??= HasOwner ? GetComponent<Image>() : null;

    /// <summary>A full-screen veil under a screen canvas. It never catches the pointer.</summary>
    public static GameObject Create(Transform canvas, string name, Color color, float speed, bool isDream = false)
    {
        var go = new GameObject(name, canvas);
        go.AddComponent(new RectTransform { Size = new Vector2(Camera.ScreenWidth, Camera.ScreenHeight) });
        go.AddComponent(new Image { Color = color, RaycastTarget = false });
        go.AddComponent(new fade { speed = speed, isDream = isDream });
        return go;
    }

    /// <summary>A screen canvas of its own holding one veil named <paramref name="name"/>; returns the canvas.</summary>
    public static GameObject CreateScreen(string name, Color color, float speed, int sortingOrder, bool isDream = false)
    {
        var root = Canvas.CreateScreen(name + " Canvas", sortingOrder);
        Create(root.Transform, name, color, speed, isDream);
        return root;
    }
}
