/*
 * Builds the leaderboard overlay and closes it on Escape or its button. Create makes the shared
 * frame, attaches the screen to it, then either hands the root to WorldBoards or fills in one row
 * per board slot from the client's local profile. The local rows are read once, so a record made
 * while the screen is up does not appear in them. The caller registers the returned root with the
 * engine.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game;

/// <summary>The local provider's leaderboard screen: each board's name and the player's best value.</summary>
public sealed class LeaderboardScreen : Behaviour
{
    const float FirstRowY = 250, RowStep = 78;

    protected override void Update()
    {
        if (Input.KeyDown(Key.Escape)) Close();
    }

    public void Close()
    {
        // Frame takes this method before the screen is attached to its root, hence the owner
        // check; the liveness check makes a repeated close do nothing.
        if (HasOwner && GameObject.IsLive) Destroy(GameObject);
    }

    /// <param name="world">Show the server's boards when signed in to one (else, and when it cannot be reached, this computer's records).</param>
    /// <param name="unreachable">The server was asked and did not answer: the local records say so.</param>
    public static GameObject Create(LocalGameServicesClient client, bool world = true, bool unreachable = false)
    {
        var screen = new LeaderboardScreen();
        var root = ServicesOverlay.Frame("LeaderboardScreen", ServicesTexts.LeaderboardsTitle.Now, screen.Close);
        root.AddComponent(screen);
        // A null manager or online service also fails this pattern and falls through to the local
        // records.
        if (world && GooglePlayManager.instance?.online is { State: Online.SignInState.SignedIn, Identity: not null, Server: not null })
        {
            WorldBoards.Build(root, client);
            return root;
        }
        var profile = client.Profile;
        // Both notes use the same spot, so only one is shown, and the unreachable one wins.
        if (unreachable)
            ServicesOverlay.Label(root.Transform, "Unreachable", WorldTexts.LocalRecords.Now, new Vector2(0, 328), new Vector2(1400, 40), 26, TextAlign.Center, ServicesOverlay.Gold);
        else if (!profile.SignedIn)
            ServicesOverlay.Label(root.Transform, "SignedOut", ServicesTexts.SignedOut.Now, new Vector2(0, 328), new Vector2(1400, 40), 24, TextAlign.Center, ServicesOverlay.Dim);

        var slots = ServicesSettings.BoardSlots;
        for (int i = 0; i < slots.Count; i++)
        {
            string slot = slots[i];
            var row = new GameObject("Board " + slot, root.Transform);
            row.AddComponent(new RectTransform { Size = new Vector2(1400, RowStep - 8) });
            // Rows run downwards: slot 0 sits at 250 and the seventh at 250 - 6 * 78 = -218, clear
            // of the close button at -395.
            row.Transform.LocalPosition = new Vector3(0, FirstRowY - i * RowStep, 0);
            row.AddComponent(new Image { Sprite = Sprite.Shape("roundrect"), Color = ServicesOverlay.RowColor, RaycastTarget = false });

            ServicesOverlay.Label(row.Transform, "Name", ServicesTexts.Boards[slot].Now, new Vector2(-250, 0), new Vector2(860, 60), 34, TextAlign.Left, ServicesOverlay.Ink);
            bool has = profile.TryGetBest(slot, out long best);
            ServicesOverlay.Label(row.Transform, "Value", has ? ServicesTexts.BoardValue(slot, best) : ServicesTexts.NoRecord.Now,
                new Vector2(440, 0), new Vector2(480, 60), 34, TextAlign.Right, has ? ServicesOverlay.Gold : ServicesOverlay.Dim, bold: has);
        }
        return root;
    }
}
