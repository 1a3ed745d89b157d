using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>A control that left and right change instead of leaving it (a slider, the stage strip).</summary>
public interface IFocusAdjustable
{
    /// <summary>Steps the control one way (-1 left, +1 right); false when it has nowhere to go.</summary>
    bool Adjust(int direction);
}

/// <summary>A control larger than what it is about (the stage strip): the ring frames the part that matters.</summary>
public interface IFocusFrame
{
    /// <summary>The screen rectangle the ring goes round.</summary>
    Aabb FocusBounds { get; }
}

/// <summary>
/// Every menu without a mouse: the arrow keys, the d-pad or the left stick move a ring between the
/// controls a press could reach (buttons, sliders, the stage strip), Enter, Space or the south
/// button presses the one in the ring, left and right change a slider. The back key stays with the
/// scenes (Escape, and the east button, which the input reports as Escape). The focus starts on
/// the control a player most likely wants; moving the mouse hides the ring, the next arrow shows
/// it again where it was. While a stage is being played the keys and buttons are the character's.
/// </summary>
public sealed class MenuFocus : Behaviour
{
    /// <summary>Above every menu and overlay, below the scene-change curtain.</summary>
    public const int SortingOrder = 960;
    const float Margin = 8, Thickness = 6;
    static readonly Color RingColor = Color.Hex("#ffe27a");

    /// <summary>The controls a player most likely wants, most wanted first.</summary>
    public static readonly string[] Preferred = { "restart", "start", "btn", "portrait0", "right", "kor", "close", "Close", "watch" };

    readonly List<(GameObject Go, Vector2 Centre, Aabb Rect)> candidates = new(64);
    readonly List<Canvas> canvases = new(16);
    readonly RectTransform?[] bars = new RectTransform?[4];
    GameObject? focused;
    bool shown, offered;

    /// <summary>The control in focus, or null.</summary>
    public GameObject? Focused => focused;
    /// <summary>Whether the ring is drawn.</summary>
    public bool RingShown => shown && focused != null;

    /// <summary>The focus object of a scene: a screen canvas with the ring's four sides.</summary>
    public static GameObject Create()
    {
        var root = Canvas.CreateScreen("MenuFocus", SortingOrder);
        var focus = root.AddComponent(new MenuFocus());
        for (int i = 0; i < 4; i++)
        {
            var bar = new GameObject("ring" + i, root.Transform);
            focus.bars[i] = bar.AddComponent(new RectTransform { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = Vector2.Zero });
            bar.AddComponent(new Image { Color = RingColor, RaycastTarget = false, Sprite = Sprite.Shape("rect") });
        }
        return root;
    }

    /// <summary>A stage in play: its keys and buttons belong to the character.</summary>
    static bool Playing()
    {
        var gm = GameManager.instance;
        return gm != null && !gm.isPause && !gm.isGameOver && Player.instance != null;
    }

    protected override void Update()
    {
        if (Playing())
        {
            shown = false;
            ShowRing();
            return;
        }
        if (Input.PointerDelta != Vector2.Zero || Input.MouseDown) shown = false;
        var dir = Direction();
        bool submit = Submit();
        // A text field with the keyboard keeps Enter, Space and the sideways arrows for its typing;
        // up or down leave it for the ring.
        if (Engine.UI.FocusedField != null)
        {
            submit = false;
            if (dir.X != 0) dir = Vector2.Zero;
            if (dir != Vector2.Zero) Engine.UI.FocusedField = null;
        }
        // A mouse player never sees the ring: with nothing asked of it, it does not look for controls.
        if (offered && !shown && dir == Vector2.Zero && !submit)
        {
            ShowRing();
            return;
        }
        Refresh();
        // The language screen offers the system's language: the ring is on it before any key.
        if (!offered && focused != null && focused.Name == LanguageButton()) shown = true;
        offered = true;

        if (dir != Vector2.Zero)
        {
            if (!shown) shown = true;
            else if (!(dir.Y == 0 && focused != null && Adjust(focused, (int)dir.X))) Move(dir);
        }
        // Space and the south button also dash: pressed out of habit on a pause panel whose ring is
        // not showing yet, they only show it. Enter presses at once.
        if (submit && focused != null && !shown && !Input.KeyDown(Key.Enter)) shown = true;
        else if (submit && focused != null)
        {
            shown = true;
            var button = focused.GetComponent<Button>();
            if (button != null && button.Interactable && button.OnClick is { } click) Engine.Guard("button " + focused.Name, click);
        }
        ShowRing();
    }

    /// <summary>Looks for the controls a press could reach now and keeps the focus on one of them.</summary>
    public void Refresh()
    {
        Collect();
        if (focused != null && !Contains(focused)) focused = null;
        focused ??= PreferredControl();
    }

    Vector2 Direction()
    {
        if (Input.KeyDown(Key.Left) || Input.PadDown(PadButton.Left)) return new Vector2(-1, 0);
        if (Input.KeyDown(Key.Right) || Input.PadDown(PadButton.Right)) return new Vector2(1, 0);
        if (Input.KeyDown(Key.Up) || Input.PadDown(PadButton.Up)) return new Vector2(0, 1);
        if (Input.KeyDown(Key.Down) || Input.PadDown(PadButton.Down)) return new Vector2(0, -1);
        // The stick steps once each time it is pushed past half way.
        var now = Input.PadStick;
        var was = Input.PreviousPadStick;
        if (now.X <= -0.5f && was.X > -0.5f) return new Vector2(-1, 0);
        if (now.X >= 0.5f && was.X < 0.5f) return new Vector2(1, 0);
        if (now.Y >= 0.5f && was.Y < 0.5f) return new Vector2(0, 1);
        if (now.Y <= -0.5f && was.Y > -0.5f) return new Vector2(0, -1);
        return Vector2.Zero;
    }

    bool Submit()
    {
        // Alt+Enter switches fullscreen; it presses nothing.
        bool alt = Input.KeyHeld(Key.LeftAlt) || Input.KeyHeld(Key.RightAlt);
        return (Input.KeyDown(Key.Enter) && !alt) || Input.KeyDown(Key.Space) || Input.PadDown(PadButton.South);
    }

    static bool Adjust(GameObject go, int direction)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is IFocusAdjustable a && c is Behaviour { IsActiveAndEnabled: true }) return a.Adjust(direction);
            if (c is Slider s)
            {
                float before = s.Value;
                s.Value += direction * (s.MaxValue - s.MinValue) / 10f;
                return s.Value != before;
            }
        }
        return false;
    }

    void Move(Vector2 dir)
    {
        if (focused == null) { focused = PreferredControl(); return; }
        var best = Neighbour(focused, dir);
        if (best != null)
        {
            focused = best;
            SoundManager.instance?.select();
        }
    }

    /// <summary>The controls the ring can go to this frame.</summary>
    public IEnumerable<GameObject> Controls => candidates.Select(c => c.Go);

    /// <summary>
    /// Where one step from a control goes: the nearest control that way, sideways distance
    /// counting more than distance ahead, so a step keeps to its row or column.
    /// </summary>
    public GameObject? Neighbour(GameObject from, Vector2 dir)
    {
        var at = CentreOf(from);
        GameObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var (go, centre, _) in candidates)
        {
            if (go == from) continue;
            var d = centre - at;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = go; }
        }
        return best;
    }

    Vector2 CentreOf(GameObject go)
    {
        foreach (var c in candidates) if (c.Go == go) return c.Centre;
        return Vector2.Zero;
    }

    bool Contains(GameObject go)
    {
        foreach (var c in candidates) if (c.Go == go) return true;
        return false;
    }

    static string? LanguageButton() => Launch.Current.SystemLanguage switch { 0 => "eng", 1 => "kor", 2 => "jap", _ => null };

    GameObject? PreferredControl()
    {
        if (LanguageButton() is { } language)
            foreach (var c in candidates)
                if (c.Go.Name == language) return c.Go;
        foreach (var name in Preferred)
            foreach (var c in candidates)
                if (c.Go.Name == name) return c.Go;
        // Otherwise the top left one, as a page is read.
        GameObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var (go, centre, _) in candidates)
        {
            float score = -centre.Y * 4 + centre.X;
            if (score < bestScore) { bestScore = score; best = go; }
        }
        return best;
    }

    /// <summary>The controls a press could reach now: on an active screen canvas, and not covered at their centre.</summary>
    void Collect()
    {
        candidates.Clear();
        // The raycasts below sort the canvases again: walk a copy.
        canvases.Clear();
        canvases.AddRange(Engine.Drawables.ScreenOrder());
        foreach (var canvas in canvases)
        {
            if (canvas.GameObject == GameObject || !canvas.GameObject.ActiveInHierarchy) continue;
            Walk(canvas.Transform);
        }
    }

    void Walk(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        if (IsControl(go))
        {
            var rect = go.GetComponent<RectTransform>();
            if (rect != null)
            {
                var r = rect.Bounds;
                var centre = (r.Min + r.Max) / 2;
                var hit = Engine.UI.Raycast(centre);
                if (hit != null && hit.Transform.IsChildOf(t)) candidates.Add((go, centre, go.GetComponent<IFocusFrame>()?.FocusBounds ?? r));
            }
            return;
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
    }

    static bool IsControl(GameObject go)
    {
        // Indexed: this runs over every widget every frame, and an interface's enumerator is garbage.
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Button b && b.Interactable) return true;
            if (c is Slider || c is IFocusAdjustable) return true;
        }
        return false;
    }

    void ShowRing()
    {
        Aabb r = default;
        bool visible = RingShown;
        if (visible)
        {
            visible = false;
            foreach (var c in candidates) if (c.Go == focused) { r = c.Rect; visible = true; }
        }
        var min = r.Min - new Vector2(Margin, Margin);
        var max = r.Max + new Vector2(Margin, Margin);
        var size = max - min;
        Place(0, min, new Vector2(size.X, Thickness), visible);                        // bottom
        Place(1, new Vector2(min.X, max.Y - Thickness), new Vector2(size.X, Thickness), visible); // top
        Place(2, min, new Vector2(Thickness, size.Y), visible);                        // left
        Place(3, new Vector2(max.X - Thickness, min.Y), new Vector2(Thickness, size.Y), visible); // right
    }

    void Place(int i, Vector2 at, Vector2 size, bool visible)
    {
        var bar = bars[i];
        if (bar == null) return;
        if (bar.GameObject.ActiveSelf != visible) bar.GameObject.SetActive(visible);
        if (!visible) return;
        bar.AnchoredPosition = at;
        bar.Size = size;
    }
}
