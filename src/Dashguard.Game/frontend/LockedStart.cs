using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game;

/// <summary>
/// The stage select's start button while the stage in view is locked: it is dimmed, and a press
/// (which the stage script answers with the locked sound) shows for a moment the card's own lock
/// line, which boss opens the stage, in the player's language, in the place of the records notice.
/// The pop-up goes when the time is up or another stage comes into view.
/// </summary>
public sealed class LockedStart : Behaviour
{
    /// <summary>How the button's face is tinted while locked: greyed and a little see-through.</summary>
    public static readonly Color Dimmed = new(0.45f, 0.42f, 0.48f, 0.75f);

    public ScrollScript? scroll;
    public Image? face;
    /// <summary>The icon and the caption, faded with the face.</summary>
    public Graphic[] parts = Array.Empty<Graphic>();
    public GameObject? notice;
    public Text? noticeText;
    public float showSeconds = 2.5f;

    Color[] partColors = Array.Empty<Color>();
    float left;
    int shownFor = -1;

    /// <summary>The stage in view cannot be started yet.</summary>
    public bool IsLocked => scroll != null && !scroll.IsOpen(scroll.targetIndex);

    public bool NoticeShown => notice != null && notice.ActiveSelf;

    protected override void Start()
    {
        partColors = parts.Select(p => p.Color).ToArray();
        notice?.SetActive(false);
    }

    /// <summary>Bound to the start button beside the stage script's start.</summary>
    public void Pressed()
    {
        if (scroll == null || !IsLocked) return;
        int row = scroll.targetIndex - 1;
        if (row < 0 || row >= FrontTexts.LockLines.Length) return;
        var line = FrontTexts.LockLines[row].For(TextManager.instance?.isKor ?? TextManager.Korean);
        if (noticeText != null && line != null) noticeText.Value = line;
        shownFor = scroll.targetIndex;
        left = showSeconds;
    }

    protected override void Update()
    {
        bool locked = IsLocked;
        if (face != null) face.Color = locked ? Dimmed : Color.White;
        for (int i = 0; i < parts.Length && i < partColors.Length; i++)
            parts[i].Color = locked ? partColors[i].WithAlpha(partColors[i].a * 0.5f) : partColors[i];

        if (left > 0) left -= Time.UnscaledDelta;
        bool show = left > 0 && scroll != null && scroll.targetIndex == shownFor;
        if (notice != null && notice.ActiveSelf != show) notice.SetActive(show);
        // The records notice of easy and hard gives its place to the pop-up, and has it back after.
        if (scroll?.context != null)
        {
            bool records = !show && scroll.difficulty != 1;
            if (scroll.context.ActiveSelf != records) scroll.context.SetActive(records);
        }
    }
}
