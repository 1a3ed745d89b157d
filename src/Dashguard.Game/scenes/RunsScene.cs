/*
 * Builds the run list's widgets once and hands them to a RunList component on the canvas. Build
 * first makes the menu screen, then the rows, the empty-list message and the page controls,
 * storing each in the fields of that RunList. Row texts and the page number start blank here, and
 * the buttons only call back into the same RunList to watch, turn or go back.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>
/// The kept runs for 1600 x 900, reached from the stage select's record line: a page of rows, each
/// with its watch button, the page buttons under them, and the way back to the stage select.
/// </summary>
public static class RunsScene
{
    public const string Name = "Runs";

    static readonly Color Ink = Ui.Ink, Gold = Ui.Gold, Mist = Ui.Mist;
    static readonly Color Face = Ui.Face;
    static readonly Color Watch = Color.Hex("#3a3566");
    static readonly Vector2 RowSize = new(1240, 90);
    /// <summary>
    /// Centres lie 102 apart and rows are 90 high, which leaves a gap of 12. The sixth row is
    /// centred at 700 - 5 * 102 = 190 and ends at 145, above the page buttons' top edge at 105; a
    /// seventh would reach down to 43 and overlap them.
    /// </summary>
    const float TopRow = 700, RowStep = 102;

    public static void Build(SceneContext s)
    {
        var canvas = Ui.MenuScreen(s, "Canvas");
        var c = canvas.Transform;
        Ui.Panel(Ui.At(c, "backdrop", new Vector2(800, 450), new Vector2(1600, 900)), Color.White, Sprite.Gradient(Color.Hex("#1d1838"), Color.Hex("#5a2c46"))).RaycastTarget = false;
        Ui.Panel(Ui.At(c, "clapper", new Vector2(440, 836), new Vector2(60, 60)), Color.White, Sprite.Emoji("1f3ac")).RaycastTarget = false;
        Words(c, "title", new Vector2(800, 836), new Vector2(560, 80), WatchTexts.RunsTitle, 52, Gold);

        var list = canvas.AddComponent(new RunList());
        list.rows = new RunList.Row[RunList.PerPage];
        for (int i = 0; i < RunList.PerPage; i++)
        {
            var go = Ui.At(c, "row" + i, new Vector2(800, TopRow - i * RowStep), RowSize);
            Ui.Panel(go, Color.Hex("#1e1530d0"), Sprite.Shape("roundrect")).RaycastTarget = false;
            var r = go.Transform;
            // The watch callback needs its own copy: a for loop's closures share one i, which
            // equals PerPage once the loop ends.
            int row = i;
            // Positions inside a row count from its bottom left corner, so y = 45 is mid-height.
            list.rows[i] = new RunList.Row
            {
                root = go,
                stage = Ui.Label(Ui.At(r, "stage", new Vector2(250, 60), new Vector2(440, 40)), "", 28, Ink, TextAlign.Left),
                difficulty = Ui.Label(Ui.At(r, "difficulty", new Vector2(250, 24), new Vector2(440, 30)), "", 20, Mist, TextAlign.Left, outline: false),
                tag = Ui.Label(Ui.At(r, "tag", new Vector2(580, 45), new Vector2(180, 44)), "", 24, Gold),
                score = Ui.Label(Ui.At(r, "score", new Vector2(760, 45), new Vector2(160, 56)), "", 34, Ink, TextAlign.Right),
                when = Ui.Label(Ui.At(r, "when", new Vector2(960, 45), new Vector2(170, 76)), "", 19, Mist, outline: false),
            };
            // Passes the place on the page, the same index as in list.rows, not a run's number.
            Ui.Button(r, "watch", new Vector2(1150, 45), new Vector2(160, 70), WatchTexts.Watch.Kor, WatchTexts.Watch.Eng, WatchTexts.Watch.Jap, () => list.Watch(row), Watch);
        }
        list.empty = Words(c, "empty", new Vector2(800, 480), new Vector2(1200, 120), WatchTexts.NoRuns, 34, Ink);

        var prev = Ui.Button(c, "previous", new Vector2(640, 70), new Vector2(110, 70), "◀", "◀", "◀", () => list.Turn(-1), Face);
        var next = Ui.Button(c, "next", new Vector2(960, 70), new Vector2(110, 70), "▶", "▶", "▶", () => list.Turn(1), Face);
        list.prev = prev.GameObject;
        list.next = next.GameObject;
        list.pageText = Ui.Label(Ui.At(c, "page", new Vector2(800, 70), new Vector2(180, 50)), "", 30, Ink);

        Ui.Button(c, "back", new Vector2(130, 836), new Vector2(200, 70), FrontTexts.Back.Kor, FrontTexts.Back.Eng, FrontTexts.Back.Jap, () => list.Back(), Face);
    }

    static Text Words(Transform parent, string name, Vector2 centre, Vector2 size, HudTexts.Words w, float fontSize, Color color) =>
        Ui.Localised(Ui.At(parent, name, centre, size), w.Kor, w.Eng, w.Jap, fontSize, color);
}
