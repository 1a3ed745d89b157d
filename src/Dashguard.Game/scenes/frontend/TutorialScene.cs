/*
 * Builds the tutorial's object tree in one pass and leaves its later behaviour to the components
 * it attaches. Build lays down the backdrop and the card, then makes one page object per entry of
 * TutorialTexts.Pages and has the delegate at the same index in Pictures draw into it. The
 * finished page array goes to a TutorialScript, whose methods the buttons call, so the script has
 * to exist before they do. The picture methods share the small helpers Pic, Dots, Note and Ground,
 * and place things in the same 1600 x 900 coordinates as the card, with y growing upwards.
 */
using System.Globalization;
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>
/// The tutorial, laid out for 1600 x 900: one card per lesson (the dash, head strikes, combos,
/// hearts, the girl, mana, the powers), each a small picture made of the game's own sprites over
/// a short text, with page buttons at the sides, the page number below and a back button.
/// </summary>
public static class TutorialScene
{
    public const string Name = "Tutorial";

    static readonly Color Ink = Color.Hex("#fff6e8");
    static readonly Color Gold = Color.Hex("#ffd36e");
    static readonly Color Face = Color.Hex("#7a2e3a");
    static readonly Color Red = Color.Hex("#ff4d4d");
    static readonly Color Mana = Color.Hex("#49b6ff");
    static readonly Color Dim = Color.Hex("#c9bfe0");

    // Each card: the heading on top, the picture in the middle band, the text at the foot.
    const float HeadingY = 712, BodyY = 218;

    public static void Build(SceneContext s)
    {
        Persistent.Add(s);

        var cam = s.Add("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent(new Camera { OrthographicSize = 5, Background = Color.Hex("#1b1733") });
        // The box is white because its colour tints the sprite: the gradient swapped in on the
        // next line keeps its own two colours. Its order of -200 puts it behind the moon (-190)
        // and the gate and blossom (-180).
        Scenery.Box(s, "sky", Vector3.Zero, new Vector2(20, 10), Color.White, -200)
            .GetComponent<SpriteRenderer>()!.Sprite = Sprite.Gradient(Color.Hex("#241d4f"), Color.Hex("#b0587a"));
        Scenery.Sprite(s, "moon", Sprite.Emoji("1f315", 1), new Vector3(6.6f, 3.6f, 0), 1.8f, -190, new Color(1, 0.97f, 0.85f, 0.8f));
        Scenery.Sprite(s, "gate", Sprite.Emoji("26e9", 1), new Vector3(-7.2f, -3.2f, 0), 2.6f, -180, new Color(0.8f, 0.7f, 0.8f, 0.7f));
        Scenery.Sprite(s, "blossom", Sprite.Emoji("1f338", 1), new Vector3(7.6f, -4f, 0), 1.4f, -180, new Color(0.85f, 0.72f, 0.8f, 0.7f));

        var canvas = s.Add(Canvas.CreateScreen("Canvas", 10));
        var c = canvas.Transform;
        // The card spans y 115 to 765 and x 110 to 1490. It is decoration, so it is taken out of
        // hit testing and cannot catch a click.
        Ui.Panel(Ui.At(c, "card", new Vector2(800, 440), new Vector2(1380, 650)), Color.Hex("#1e1530e6")).RaycastTarget = false;
        // With a height of 4, the edges cover 115 to 119 and 761 to 765, flush with the inside of
        // the card's bottom and top. Moving or resizing the card means working these two values
        // out again.
        foreach (float y in new[] { 117f, 763f })
            Ui.Panel(Ui.At(c, "cardEdge", new Vector2(800, y), new Vector2(1380, 4)), Gold.WithAlpha(0.6f)).RaycastTarget = false;

        var pages = new GameObject[TutorialTexts.Pages.Length];
        for (int i = 0; i < pages.Length; i++)
        {
            // The page, and the picture inside it, cover the whole layout, so a position means the
            // same in either of them as it does on the canvas.
            var page = Ui.At(c, "page" + (i + 1), new Vector2(800, 450), new Vector2(1600, 900));
            var words = TutorialTexts.Pages[i];
            Words(page.Transform, "heading", words.Heading, new Vector2(800, HeadingY), new Vector2(1200, 80), 54, Gold);
            Words(page.Transform, "body", words.Body, new Vector2(800, BodyY), new Vector2(1300, 110), 31, Ink);
            var picture = Ui.At(page.Transform, "picture", new Vector2(800, 450), new Vector2(1600, 900));
            // A page without an entry at its index in Pictures throws here, and the scene is not
            // built.
            Pictures[i](picture.Transform);
            // Shown by the pager from its first frame on; hidden here so only the first page ever draws.
            page.SetActive(i == 0);
            pages[i] = page;
        }

        // The array is handed over only once it is full, in display order.
        var script = s.Add("TutorialScript").AddComponent(new TutorialScript { pages = pages });

        Words(c, "header", TutorialTexts.Header, new Vector2(800, 835), new Vector2(700, 70), 40, Dim);
        Ui.Button(c, "back", new Vector2(150, 830), new Vector2(200, 70), TutorialTexts.Back.Kor, TutorialTexts.Back.Eng, TutorialTexts.Back.Jap, script.Title, Face);
        // The side buttons are 100 wide, so the left one covers x 25 to 125 and the right one 1475
        // to 1575: both overlap the card by 15.
        PageButton(c, "left", new Vector2(75, 440), "<", script.left);
        PageButton(c, "right", new Vector2(1525, 440), ">", script.right);

        var indicator = Ui.At(c, "pageNumber", new Vector2(800, 76), new Vector2(300, 50));
        // The starting text has to agree with the page left active above, the first one; the total
        // follows the number of texts.
        Ui.Label(indicator, "1 / " + pages.Length, 34, Ink);
        indicator.AddComponent(new PageNumber { script = script });
        Words(c, "hint", TutorialTexts.Hint, new Vector2(800, 28), new Vector2(1200, 34), 22, Dim);
    }

    /// <summary>
    /// Unlike the decorative panels, this one keeps its RaycastTarget untouched, since it is the
    /// surface to be clicked. The arrow's rectangle is anchored to the button's middle at the same
    /// size, which centres the glyph.
    /// </summary>
    static void PageButton(Transform c, string name, Vector2 centre, string arrow, Action onClick)
    {
        var size = new Vector2(100, 150);
        var go = Ui.At(c, name, centre, size);
        Ui.Panel(go, Face, Sprite.Shape("roundrect"));
        go.AddComponent(new Button { OnClick = onClick });
        Ui.Label(Ui.Rect(go.Transform, "arrow", new Vector2(0.5f, 0.5f), Vector2.Zero, size), arrow, 72, Color.White).Bold = true;
    }

    /// <summary>
    /// Passes all three languages on to Ui.Localised instead of choosing one here.
    /// </summary>
    static Text Words(Transform parent, string name, TutorialTexts.Words w, Vector2 centre, Vector2 size, float fontSize, Color color) =>
        Ui.Localised(Ui.At(parent, name, centre, size), w.Kor, w.Eng, w.Jap, fontSize, color);

    // ------------------------------------------------------------------ pictures, one per page

    static readonly Action<Transform>[] Pictures = { DashPicture, HeadPicture, ComboPicture, HeartPicture, GirlPicture, ManaPicture, PowerPicture };

    /// <summary>
    /// The art id serves as both object name and sprite key. Mirroring is a negative x scale, and a
    /// missing tint becomes white, which leaves the art's colours alone. The image is returned so
    /// that callers can attach behaviour to it, as HeartPicture does with Blink.
    /// </summary>
    static Image Pic(Transform p, string art, Vector2 at, float size, Color? tint = null, bool mirror = false, float degrees = 0)
    {
        var go = Ui.At(p, art, at, new Vector2(size, size));
        if (mirror) go.Transform.LocalScale = new Vector3(-1, 1, 1);
        if (degrees != 0) go.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
        var img = Ui.Panel(go, tint ?? Color.White, Sprite.Emoji(art));
        img.RaycastTarget = false;
        return img;
    }

    static void Ground(Transform p, float y) =>
        Ui.Panel(Ui.At(p, "ground", new Vector2(800, y), new Vector2(1100, 8)), Color.Hex("#4f7a3a"), Sprite.Shape("roundrect")).RaycastTarget = false;

    /// <summary>
    /// Rounds the number of gaps down, then spreads the dots evenly, so the real spacing is at
    /// least the step asked for, which must be above zero. Both end points stay empty. A length of
    /// 115 with step 28 gives n = 4: three dots, 28.75 apart. Anything shorter than two steps draws
    /// nothing.
    /// </summary>
    static void Dots(Transform p, Vector2 from, Vector2 to, float step, Color color)
    {
        int n = (int)(Vector2.Distance(from, to) / step);
        for (int i = 1; i < n; i++)
        {
            var at = DetLinear.Lerp(from, to, i / (float)n);
            Ui.Panel(Ui.At(p, "dot", at, new Vector2(12, 12)), color, Sprite.Shape("circle")).RaycastTarget = false;
        }
    }

    /// <summary>
    /// The box is 300 wide whatever the text, and its height follows the font: size 72 gets 108.
    /// Callers use the returned Text to switch on the outline.
    /// </summary>
    static Text Note(Transform p, string text, Vector2 at, float size, Color color, bool bold = false)
    {
        var t = Ui.Label(Ui.At(p, "note", at, new Vector2(300, size * 1.5f)), text, size, color);
        t.Bold = bold;
        return t;
    }

    /// <summary>Click a point: the guardian dashes there and cuts the demon on the line.</summary>
    static void DashPicture(Transform p)
    {
        Ground(p, 388);
        var from = new Vector2(440, 450);
        var to = new Vector2(1110, 600);
        Dots(p, from + new Vector2(60, 14), to, 42, Gold.WithAlpha(0.8f));
        Pic(p, "1f4a8", new Vector2(345, 440), 80, new Color(1, 1, 1, 0.8f), mirror: true);
        Pic(p, Cast.CharacterArt[0], from, 120, mirror: true);
        Pic(p, "1f479", new Vector2(800, 470), 120);
        // Placed on the dotted path, which at x 790 has climbed to about y 529, just at the
        // demon's upper edge of 530.
        Pic(p, "1f4a5", new Vector2(790, 532), 84);
        Ui.Panel(Ui.At(p, "target", to, new Vector2(70, 70)), Gold.WithAlpha(0.35f), Sprite.Shape("circle")).RaycastTarget = false;
        // The offset brings the top edge of this 96-high picture to 600 - 62 + 48 = 586, inside
        // the target circle, which spans 565 to 635.
        Pic(p, "1f446", to + new Vector2(12, -62), 96);
    }

    /// <summary>A head strike against a body strike: the red pop-up is the double.</summary>
    static void HeadPicture(Transform p)
    {
        Ground(p, 388);
        Pic(p, "1f479", new Vector2(540, 480), 180);
        // The demons stand from 390 to 570, so this burst at 560 sits on the head, while the
        // smaller one at 440 on the right sits low on the body.
        Pic(p, "1f4a5", new Vector2(540, 560), 110);
        Note(p, TutorialTexts.Double, new Vector2(540, 674), 72, Red, bold: true).Outline = true;
        Pic(p, Cast.CharacterArt[0], new Vector2(800, 590), 100, degrees: 20);
        Pic(p, "1f479", new Vector2(1060, 480), 180, new Color(0.85f, 0.85f, 0.9f));
        Pic(p, "1f4a5", new Vector2(1060, 440), 64, new Color(1, 1, 1, 0.8f));
        Note(p, "x1", new Vector2(1060, 620), 44, Ink.WithAlpha(0.75f)).Outline = true;
    }

    /// <summary>Three kills, each inside 1.2 s of the last, counted up into one combo.</summary>
    static void ComboPicture(Transform p)
    {
        Ground(p, 388);
        string[] demons = { "1f47f", "1f479", "1f47a" };
        for (int i = 0; i < demons.Length; i++)
        {
            // Gives x 430, 660 and 890, with the opacity below rising 0.55, 0.70, 0.85 as the
            // count grows.
            float x = 430 + i * 230;
            Pic(p, demons[i], new Vector2(x, 460), 120, new Color(1, 1, 1, 0.55f + i * 0.15f));
            Pic(p, "2728", new Vector2(x + 40, 535), 60);
            Note(p, (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(x, 612), 48, Gold, bold: true).Outline = true;
            // Fills the gap back to the previous demon, so the first has none: for x 660 the trail
            // runs from 485 to 600, between the two sprites.
            if (i > 0) Dots(p, new Vector2(x - 175, 470), new Vector2(x - 60, 470), 28, Gold.WithAlpha(0.6f));
        }
        Pic(p, "23f1", new Vector2(1150, 512), 120);
        Note(p, "1.2s", new Vector2(1150, 424), 40, Gold, bold: true).Outline = true;
        var combo = Ui.At(p, "combo", new Vector2(1150, 615), new Vector2(400, 60));
        var w = HudTexts.ComboLabel;
        // The 3 is the length of the demons array written out by hand; a change to one needs the
        // other. The label comes from the HUD's own texts, so the wording matches.
        Ui.Localised(combo, w.Kor + "3", w.Eng + "3", w.Jap + "3", 40, Gold);
    }

    /// <summary>A demon touched without a dash and a burning stone: one heart gone, then the blink.</summary>
    static void HeartPicture(Transform p)
    {
        Ground(p, 388);
        for (int i = 0; i < 2; i++) Pic(p, "2764", new Vector2(500 + i * 86, 626), 72);
        // Takes the third place in the row, 500 + 2 * 86 = 672, so the spacing above and this x
        // belong together.
        Pic(p, "1f494", new Vector2(672, 626), 72).GameObject.AddComponent(new Blink { period = 0.5f, low = 0.35f });
        var hero = Pic(p, Cast.CharacterArt[0], new Vector2(600, 450), 120);
        hero.GameObject.AddComponent(new Blink { period = 0.15f, low = 0.25f });
        Note(p, "1.5s", new Vector2(600, 345), 36, Gold, bold: true).Outline = true;
        Pic(p, "1f479", new Vector2(715, 455), 120, mirror: true);
        Pic(p, "1f525", new Vector2(1010, 560), 90);
        Dots(p, new Vector2(1200, 470), new Vector2(1060, 545), 30, new Color(1, 0.6f, 0.3f, 0.7f));
        Pic(p, "1f3ee", new Vector2(1240, 430), 90);
    }

    /// <summary>The girl under attack from both sides, her bar above her.</summary>
    static void GirlPicture(Transform p)
    {
        Ground(p, 388);
        Pic(p, Cast.GirlArt, new Vector2(800, 460), 130);
        // Full at 100 and shown at 60, so the bar reads as already damaged. The zero anchor
        // measures the position from the parent's lower left corner, as the other coordinates here
        // are.
        Ui.Bar(p, "girlBar", Vector2.Zero, new Vector2(800, 565), new Vector2(220, 24), Color.Hex("#ff5d8f"), 100, 60);
        Pic(p, "1f479", new Vector2(470, 462), 130);
        Pic(p, "1f47a", new Vector2(1130, 475), 150, mirror: true);
        Dots(p, new Vector2(540, 462), new Vector2(720, 462), 30, Red.WithAlpha(0.6f));
        Dots(p, new Vector2(1050, 462), new Vector2(880, 462), 30, Red.WithAlpha(0.6f));
        Pic(p, Cast.CharacterArt[0], new Vector2(610, 600), 100, mirror: true, degrees: -15);
    }

    /// <summary>The mana bar: a point spent per dash, points coming back by themselves.</summary>
    static void ManaPicture(Transform p)
    {
        Words(p, "manaLabel", TutorialTexts.ManaLabel, new Vector2(450, 600), new Vector2(160, 50), 32, Color.Hex("#9fd8ff"));
        // Holds 5 and starts at 3. It spans x 540 to 1060, between the label ending at 530 and the
        // spark starting at 1078.
        var bar = Ui.Bar(p, "mana", Vector2.Zero, new Vector2(800, 600), new Vector2(520, 36), Mana, 5, 3);
        bar.GameObject.AddComponent(new ManaDemo { bar = bar });
        Ground(p, 388);
        Pic(p, "1f4a8", new Vector2(520, 440), 80, new Color(1, 1, 1, 0.8f), mirror: true);
        Pic(p, Cast.CharacterArt[0], new Vector2(610, 450), 110, mirror: true);
        Note(p, "-1", new Vector2(610, 540), 40, Mana, bold: true).Outline = true;
        Pic(p, "2728", new Vector2(1110, 600), 64);
        Note(p, "+1", new Vector2(1110, 525), 40, Mana, bold: true).Outline = true;
    }

    /// <summary>Each power beside its character, one line each.</summary>
    static void PowerPicture(Transform p)
    {
        (int hero, string power)[] rows = { (1, "1f525"), (3, "1f4a7"), (4, "1f9ea"), (6, "1f4a2"), (5, "1fa78") };
        // Row i pairs with TutorialTexts.PowerLines[i], so the rows follow the order of those
        // lines, not of the hero numbers. The hero numbers index Cast.CharacterArt, which must
        // reach at least index 6.
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 630 - i * 72;
            Pic(p, Cast.CharacterArt[rows[i].hero], new Vector2(250, y), 62);
            Pic(p, rows[i].power, new Vector2(320, y), 46);
            // The pivot at the left edge makes x 370 the start of the line rather than its centre,
            // so texts of different lengths line up; the box ends at 1390, within the card.
            var line = Ui.Rect(p, "power" + i, Vector2.Zero, new Vector2(370, y), new Vector2(1020, 60), new Vector2(0, 0.5f));
            var w = TutorialTexts.PowerLines[i];
            Ui.Localised(line, w.Kor, w.Eng, w.Jap, 28, Ink, TextAlign.Left);
        }
    }
}
