using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Scenes;

namespace Dashguard.Game;

/// <summary>
/// The scroll view of the stage select: a drag on the strip moves the scroll bar with the
/// pointer and is told to the stage script, which decides where the view glides on release.
/// The cards follow the scroll bar every frame, the ones aside a little smaller.
/// </summary>
public sealed class StageStrip : Behaviour, IDragHandler, IFocusAdjustable, IFocusFrame
{
    public ScrollScript? scroll;
    public Scrollbar? scrollbar;
    public RectTransform[] cards = Array.Empty<RectTransform>();
    public float spacing = StageSelectScene.CardSpacing;

    protected override void Update()
    {
        float value = scrollbar?.Value ?? 0;
        int last = Math.Max(1, cards.Length - 1);
        for (int i = 0; i < cards.Length; i++)
        {
            // The whole strip is (cards - 1) spacings long, so the cards keep pace with the finger.
            float x = (i - value * last) * spacing;
            cards[i].AnchoredPosition = new Vector2(x, 0);
            float k = 1f - 0.12f * Math.Min(1f, Math.Abs(x) / spacing);
            cards[i].Transform.LocalScale = new Vector3(k, k, 1);
        }
    }

    public void OnBeginDrag(PointerEvent e) => scroll?.OnBeginDrag(e);

    public void OnDrag(PointerEvent e)
    {
        if (scrollbar != null) scrollbar.Value -= e.Delta.X / ((cards.Length - 1) * spacing);
        scroll?.OnDrag(e);
    }

    public void OnEndDrag(PointerEvent e) => scroll?.OnEndDrag(e);

    /// <summary>The ring goes round the card of the stage being chosen, outside the card's own gold rim.</summary>
    public Aabb FocusBounds
    {
        get
        {
            int i = scroll?.targetIndex ?? 0;
            if (i < 0 || i >= cards.Length) return GetComponent<RectTransform>()!.Bounds;
            var b = cards[i].Bounds;
            var rim = new Vector2(22, 22);
            return new Aabb(b.Min - rim, b.Max + rim);
        }
    }

    /// <summary>Left and right on the focused strip step one stage, as a flick does.</summary>
    public bool Adjust(int direction) => scroll != null && scroll.Step(direction);
}
