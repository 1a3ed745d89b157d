/*
 * Builds a full overlay listing the local profile's achievements, one row for each slot in
 * ServicesSettings. Create reads the profile once and lays out all the rows, so an open screen
 * does not follow later unlocks. The component itself only handles closing, by Escape or through
 * the callback given to the frame.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The local provider's achievement screen: each achievement's name, what earns it, and whether it
/// is unlocked (with the date it first was); locked ones are greyed and carry a lock.
/// </summary>
public sealed class AchievementScreen : Behaviour
{
    /// <summary>
    /// Rows run downwards from 262 in steps of 68, so the ninth is at 262 - 8 * 68 = -282.
    /// </summary>
    const float FirstRowY = 262, RowStep = 68;
    const string TrophyArt = "1f3c6", LockArt = "1f512";

    protected override void Update()
    {
        if (Input.KeyDown(Key.Escape)) Close();
    }

    public void Close()
    {
        // Does nothing before the component is attached or once the object is gone, so closing
        // twice does no harm.
        if (HasOwner && GameObject.IsLive) Destroy(GameObject);
    }

    public static GameObject Create(LocalGameServicesClient client)
    {
        // Made before its object exists because the frame needs Close as its callback; it is
        // attached straight afterwards.
        var screen = new AchievementScreen();
        var root = ServicesOverlay.Frame("AchievementScreen", ServicesTexts.AchievementsTitle.Now, screen.Close);
        root.AddComponent(screen);
        var profile = client.Profile;
        // Signed out, the rows are still listed, with this notice above them.
        if (!profile.SignedIn)
            ServicesOverlay.Label(root.Transform, "SignedOut", ServicesTexts.SignedOut.Now, new Vector2(0, 328), new Vector2(1400, 40), 24, TextAlign.Center, ServicesOverlay.Dim);

        var slots = ServicesSettings.AchievementSlots;
        for (int i = 0; i < slots.Count; i++)
        {
            string slot = slots[i];
            var unlockedAt = profile.AchievementOf(slot).UnlockedUtc;
            bool unlocked = unlockedAt.HasValue;
            var ink = unlocked ? ServicesOverlay.Ink : ServicesOverlay.Dim;
            // Each slot needs an entry in the texts, or this lookup fails.
            var (name, describe) = ServicesTexts.Achievements[slot];

            var row = new GameObject("Achievement " + slot, root.Transform);
            // Rows are 62 high on a step of 68, leaving a gap of 6.
            row.AddComponent(new RectTransform { Size = new Vector2(1400, RowStep - 6) });
            row.Transform.LocalPosition = new Vector3(0, FirstRowY - i * RowStep, 0);
            row.AddComponent(new Image { Sprite = Sprite.Shape("roundrect"), Color = ServicesOverlay.RowColor, RaycastTarget = false });

            ServicesOverlay.Box(row.Transform, unlocked ? "Trophy" : "Lock", Sprite.Emoji(unlocked ? TrophyArt : LockArt),
                new Vector2(-655, 0), new Vector2(48, 48), unlocked ? Color.White : ServicesOverlay.Dim);
            // Centred at -305 and 610 wide, the text spans -610 to 0, clear of the icon, which
            // ends at -631.
            ServicesOverlay.Label(row.Transform, "Name", name.Now, new Vector2(-305, 15), new Vector2(610, 28), 28, TextAlign.Left, ink, bold: true);
            ServicesOverlay.Label(row.Transform, "Describe", describe.Now, new Vector2(-305, -15), new Vector2(610, 26), 21, TextAlign.Left, ink);
            ServicesOverlay.Label(row.Transform, "State", unlocked ? ServicesTexts.UnlockedOn(unlockedAt!.Value) : ServicesTexts.Locked.Now,
                new Vector2(380, 0), new Vector2(600, 50), 28, TextAlign.Right, unlocked ? ServicesOverlay.Gold : ServicesOverlay.Dim);
        }
        return root;
    }
}
