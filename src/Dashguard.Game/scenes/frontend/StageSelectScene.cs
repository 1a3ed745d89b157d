/*
 * Builds the stage select screen's object tree once and wires it to the scripts that run it; it
 * keeps no state of its own beyond fixed sizes. Build makes the ScrollScript first, because the
 * difficulty and start buttons bind to its methods, then adds the widgets from back to front, and
 * at the end hands the script the widgets it works on. The four place methods paint a card's art
 * from rectangles, gradients and emoji. Positions are logical pixels from the lower left corner of
 * the direct parent, so art inside a card uses 0 to 960 by 0 to 420 wherever the strip has moved.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>
/// The stage select for 1600 x 900: the four stage cards on one strip that the player drags or
/// flicks, the scroll bar under them, the record line of the stage in view, the three difficulty
/// buttons with the records notice, and the start and back buttons.
/// </summary>
public static class StageSelectScene
{
    public const string Name = "Stage";

    /// <summary>A card's size and the distance between two cards' centres, in logical pixels.</summary>
    public static readonly Vector2 CardSize = new(960, 420);
    /// <summary>
    /// Leaves a gap of 120 between cards 960 wide. With one card centred on the 1600 wide screen it
    /// spans 320 to 1280, and the next begins at 1400, so 200 pixels of it show as a hint that
    /// there is more.
    /// </summary>
    public const float CardSpacing = 1080;
    /// <summary>Where the card in view sits.</summary>
    public static readonly Vector2 StripCentre = new(800, 520);


    /// <summary>
    /// Siblings added later draw over earlier ones, so the order of these blocks is also the
    /// stacking order. Moving a block can hide a widget even when its coordinates stay the same.
    /// </summary>
    public static void Build(SceneContext s)
    {
        var canvas = Ui.MenuScreen(s);
        var c = canvas.Transform;
        // Goes in first so that it lies behind everything else, and is no raycast target, so it
        // does not catch the pointer.
        Img(c, "backdrop", new Vector2(800, 450), new Vector2(1600, 900), Sprite.Gradient(Color.Hex("#1d1838"), Color.Hex("#5a2c46"))).RaycastTarget = false;

        // Made before the widgets because the buttons and the strip need a reference to it while
        // they are built. Its own references are filled in at the end of Build.
        var scroll = s.Add("ScrollScript").AddComponent(new ScrollScript());

        Words(c, "title", new Vector2(800, 842), new Vector2(1000, 80), FrontTexts.SelectTitle, 56, Ui.Gold);
        Words(c, "hint", new Vector2(800, 782), new Vector2(1000, 36), FrontTexts.DragHint, 22, Ui.Mist);

        // The strip: the drags start anywhere on it, the cards ride on it.
        var view = Ui.At(c, "StageView", StripCentre, new Vector2(1600, CardSize.Y + 60));
        // Invisible, but it gives the pointer a surface to hit in the gaps between the cards and
        // beside them.
        Ui.Panel(view, Color.Clear);
        // Every array here is indexed by stage number minus one. SIZE must be at least 4, since
        // the wiring at the end reads index 3, and the lock lines and stage numbers must have
        // entries to match it.
        var cards = new RectTransform[ScrollScript.SIZE];
        var frames = new GameObject?[ScrollScript.SIZE];
        for (int i = 0; i < ScrollScript.SIZE; i++)
        {
            // Placed from the strip's centre instead of its corner: the cards start at offsets 0,
            // 1080, 2160 and 3240, so stage 1 is in view when the screen opens.
            var card = Ui.Rect(view.Transform, "card" + (i + 1), new Vector2(0.5f, 0.5f), new Vector2(i * CardSpacing, 0), CardSize);
            cards[i] = card.GetComponent<RectTransform>()!;
            // Added before the art, which then covers the frame's middle and leaves only its
            // border showing around the card.
            frames[i] = Frame(card.Transform);
            switch (i)
            {
                case 0: TempleField(card.Transform); break;
                case 1: Mountain(card.Transform); break;
                case 2: Train(card.Transform); break;
                default: RedLight(card.Transform); break;
            }
        }
        var bar = Ui.At(c, "Scrollbar", new Vector2(800, 282), new Vector2(480, 14));
        Ui.Panel(bar, new Color(0.05f, 0.04f, 0.08f, 0.7f), Sprite.Shape("roundrect")).RaycastTarget = false;
        // Anchored to the bar's left end. Its width of 120 is the bar's 480 times the HandleSize
        // of 0.25 given below, so change the two together.
        var handle = Ui.Rect(bar.Transform, "Handle", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(120, 14));
        Ui.Panel(handle, Ui.Gold, Sprite.Shape("roundrect")).RaycastTarget = false;
        var scrollbar = bar.AddComponent(new Scrollbar { Handle = handle.GetComponent<RectTransform>(), HandleSize = 0.25f });
        scrollbar.Value = 0;
        // The strip and the ScrollScript are given the same Scrollbar, which makes its value the
        // scroll position they share.
        view.AddComponent(new StageStrip { scroll = scroll, scrollbar = scrollbar, cards = cards, spacing = CardSpacing });

        // Locks over stages 2 to 4, and the name lines the script writes.
        var names = new Text[ScrollScript.SIZE];
        var panels = new GameObject[ScrollScript.SIZE];
        // A second pass after the art is in place, so that the veil, name band and number tab land
        // on top of it.
        for (int i = 0; i < ScrollScript.SIZE; i++)
        {
            var card = cards[i].Transform;
            if (i > 0)
            {
                // Added before the band and the tab, so the veil darkens the art but leaves the
                // stage's name and number bright. Stage 1 gets none, and panels[0] stays null.
                var veil = Ui.At(card, "lockPanel", CardSize / 2, CardSize);
                Ui.Panel(veil, new Color(0.03f, 0.02f, 0.06f, 0.78f));
                // Raised by 30 to sit near the middle of what the name band leaves free: the band
                // takes the lowest 72 pixels, so the free part is centred at 246 and the lock at
                // 240.
                Img(veil.Transform, "lock", new Vector2(CardSize.X / 2, CardSize.Y / 2 + 30), new Vector2(140, 140), Sprite.Emoji("1f512"));
                panels[i] = veil;
            }
            // Covers the lowest 72 pixels of the card, so art that has to be seen must reach above
            // that height.
            var band = Ui.At(card, "nameBand", new Vector2(CardSize.X / 2, 36), new Vector2(CardSize.X, 72));
            Ui.Panel(band, new Color(0.02f, 0.01f, 0.04f, 0.6f));
            var label = Ui.At(band.Transform, "name", new Vector2(CardSize.X / 2, 36), new Vector2(CardSize.X - 40, 64));
            // Stage 1 has a fixed name in three languages. The others are plain labels that start
            // with the Korean lock line, until the script they are handed to below writes to them;
            // stage 2 takes LockLines[0], hence the i - 1.
            names[i] = i == 0
                ? Ui.Localised(label, FrontTexts.Stage1Name.Kor, FrontTexts.Stage1Name.Eng, FrontTexts.Stage1Name.Jap, 40, Ui.Ink)
                : Ui.Label(label, FrontTexts.LockLines[i - 1].Kor, 38, Ui.Ink);
            // The stage number sits on a dark tab of its own inside the card, so it reads over any of the card's art.
            var tab = Ui.At(card, "numberTab", new Vector2(130, CardSize.Y - 36), new Vector2(220, 50));
            Ui.Panel(tab, new Color(0.02f, 0.01f, 0.04f, 0.8f), Sprite.Shape("roundrect"));
            var number = Ui.At(tab.Transform, "number", new Vector2(110, 25), new Vector2(200, 44));
            Ui.Localised(number, FrontTexts.StageNumbers[i].Kor, FrontTexts.StageNumbers[i].Eng, FrontTexts.StageNumbers[i].Jap, 28, Ui.Gold);
        }

        // The record line of the stage in view.
        Img(c, "trophy", new Vector2(610, 226), new Vector2(52, 52), Sprite.Emoji("1f3c6")).RaycastTarget = false;
        Words(c, "bestLabel", new Vector2(732, 226), new Vector2(176, 56), FrontTexts.Best, 34, Ui.Gold, TextAlign.Right);
        var best = Ui.Label(Ui.At(c, "bestScore", new Vector2(1000, 226), new Vector2(300, 60)), "0", 46, Ui.Ink, TextAlign.Left);

        var context = Ui.At(c, "context", new Vector2(800, 160), new Vector2(1400, 44));
        Ui.Localised(context, FrontTexts.RecordsNotice.Kor, FrontTexts.RecordsNotice.Eng, FrontTexts.RecordsNotice.Jap, 26, Color.Hex("#ffb8a0"));

        // The three buttons are 230 wide with centres 240 apart, which leaves 10 between them. The
        // last ends at x 1065, clear of the start button's left edge at 1140.
        var ez = Difficulty(c, "EZ", new Vector2(470, 80), FrontTexts.Easy, "1f331", Color.Hex("#58a862"), Color.Hex("#2b6236"), scroll.EZChange);
        var normal = Difficulty(c, "normal", new Vector2(710, 80), FrontTexts.Normal, "2694", Color.Hex("#b3475a"), Color.Hex("#6a2432"), scroll.normalChange);
        var hard = Difficulty(c, "hard", new Vector2(950, 80), FrontTexts.Hard, "1f480", Color.Hex("#5a2a78"), Color.Hex("#1f0f2c"), scroll.hardChange);

        var start = Ui.At(c, "start", new Vector2(1290, 80), new Vector2(300, 100));
        var startFace = Ui.Panel(start, Color.White, Sprite.Gradient(Color.Hex("#ffe08a"), Color.Hex("#e08a3a")));
        var startButton = start.AddComponent(new Button());
        var startIcon = Img(start.Transform, "icon", new Vector2(58, 50), new Vector2(54, 54), Sprite.Emoji("25b6"));
        startIcon.RaycastTarget = false;
        var startCaption = Ui.At(start.Transform, "caption", new Vector2(170, 50), new Vector2(200, 90));
        var startWords = Ui.Localised(startCaption, FrontTexts.Start.Kor, FrontTexts.Start.Eng, FrontTexts.Start.Jap, 46, Color.Hex("#3a1020"));
        startWords.Outline = false;

        // Why a locked stage will not start: a pop-up on a layer of its own (so the layout under it
        // does not change while it shows), beside the start button, in the records notice's place.
        var popUps = s.Add(Canvas.CreateScreen("LockedNoticeCanvas", 5));
        // Spans y 138 to 190, which covers the height of the records notice (138 to 182) and stays
        // above the difficulty buttons, whose tops are at 122.
        var notice = Ui.At(popUps.Transform, "lockedNotice", new Vector2(690, 164), new Vector2(770, 52));
        Ui.Panel(notice, Color.Hex("#2a0f1cf4"), Sprite.Shape("roundrect")).RaycastTarget = false;
        Img(notice.Transform, "lock", new Vector2(34, 26), new Vector2(36, 36), Sprite.Emoji("1f512")).RaycastTarget = false;
        var noticeText = Ui.Label(Ui.At(notice.Transform, "why", new Vector2(405, 26), new Vector2(670, 48)), "", 28, Ui.Gold);
        // Holds the start button's background and, separately, its icon and caption. A graphic
        // added to the button later must be listed in parts too if this script is to reach it.
        var lockedStart = start.AddComponent(new LockedStart
        {
            scroll = scroll, face = startFace, parts = new Graphic[] { startIcon, startWords }, notice = notice, noticeText = noticeText,
        });
        // Both calls run on every press, in this order. The handler does not test whether the
        // stage is open; that is left to the two scripts.
        startButton.OnClick = () =>
        {
            scroll.SceneChange();
            lockedStart.Pressed();
        };

        // The navigation object is looked up at the moment of the press, not while building. If
        // there is none, the press does nothing.
        Ui.Button(c, "back", new Vector2(130, 836), new Vector2(200, 70), FrontTexts.Back.Kor, FrontTexts.Back.Eng, FrontTexts.Back.Jap,
            () => s.Engine.FindObjectOfType<LoadScene>()?.Title(), Ui.Face);
        // The kept runs sit beside the record they are about.
        Ui.IconButton(c, "runs", new Vector2(1330, 226), new Vector2(260, 76), "1f3ac", WatchTexts.RunsButton, () =>
        {
            // The click sound is optional: without a SoundManager the press is silent and the runs
            // scene still loads.
            SoundManager.instance?.select();
            s.Engine.Scenes.Load(RunsScene.Name);
        }, Ui.Face);

        // The day's challenge, across from the way back.
        var daily = Ui.At(c, "daily", new Vector2(1400, 836), new Vector2(330, 76));
        Ui.Panel(daily, Color.White, Sprite.Gradient(Color.Hex("#4a3a8a"), Color.Hex("#2a1f52")));
        // Created before the Button because the click handler is bound to this object's Open
        // method.
        var dailyButton = daily.AddComponent(new DailyButton());
        daily.AddComponent(new Button { OnClick = dailyButton.Open });
        Img(daily.Transform, "icon", new Vector2(38, 38), new Vector2(44, 44), Sprite.Emoji("1f4c5")).RaycastTarget = false;
        var dailyName = Ui.At(daily.Transform, "caption", new Vector2(190, 50), new Vector2(260, 34));
        Ui.Localised(dailyName, WorldTexts.Daily.Kor, WorldTexts.Daily.Eng, WorldTexts.Daily.Jap, 26, Ui.Gold);
        // Starts empty and is handed to the DailyButton, which was made above before this label
        // existed.
        dailyButton.timeLeft = Ui.Label(Ui.At(daily.Transform, "timeLeft", new Vector2(190, 20), new Vector2(260, 26)), "", 20, Ui.Ink);

        // The widgets now exist, so the script receives them. A widget replaced or renamed above
        // has to be passed on here as well.
        scroll.bestScoreText = best;
        scroll.context = context;
        scroll.normal = normal;
        scroll.hard = hard;
        scroll.EZ = ez;
        scroll.scrollbar = scrollbar;
        scroll.t = frames;
        // Index is stage number minus one, so panels[1] is the lock over stage 2. Stage 1 has
        // neither a lock nor a script-written name, so entry 0 of both arrays is not passed.
        scroll.stage2panel = panels[1];
        scroll.stage3panel = panels[2];
        scroll.stage4panel = panels[3];
        scroll.stage2Text = names[1];
        scroll.stage3Text = names[2];
        scroll.stage4Text = names[3];
    }

    // ------------------------------------------------------------------ widgets

    static Image Img(Transform parent, string name, Vector2 centre, Vector2 size, Sprite sprite, Color? color = null, float degrees = 0)
    {
        var go = Ui.At(parent, name, centre, size);
        // Degrees turn the image about the z axis; negative values turn it the other way.
        if (degrees != 0) go.Transform.LocalRotation = Euler.Z(degrees);
        // Without a colour the image is tinted white, which leaves the sprite's own colours
        // unchanged.
        return Ui.Panel(go, color ?? Color.White, sprite);
    }

    /// <summary>
    /// Hands over all three languages at once, for captions whose wording is fixed. Text that a
    /// script rewrites uses Ui.Label with a single string instead.
    /// </summary>
    static Text Words(Transform parent, string name, Vector2 centre, Vector2 size, HudTexts.Words w, float fontSize, Color color, TextAlign align = TextAlign.Center) =>
        Ui.Localised(Ui.At(parent, name, centre, size), w.Kor, w.Eng, w.Jap, fontSize, color, align);

    /// <summary>A difficulty button: its image is white-tinted by the script, so its colours live in the sprite.</summary>
    static Button Difficulty(Transform c, string name, Vector2 centre, HudTexts.Words caption, string icon, Color top, Color bottom, Action onClick)
    {
        var go = Ui.At(c, name, centre, new Vector2(230, 84));
        Ui.Panel(go, Color.White, Sprite.Gradient(top, bottom));
        var b = go.AddComponent(new Button { OnClick = onClick });
        Img(go.Transform, "icon", new Vector2(34, 42), new Vector2(40, 40), Sprite.Emoji(icon)).RaycastTarget = false;
        Words(go.Transform, "caption", new Vector2(138, 42), new Vector2(170, 70), caption, 30, Color.White);
        // Returned so that Build can pass it to the ScrollScript, which does the tinting.
        return b;
    }

    /// <summary>The glow around the card in view.</summary>
    static GameObject Frame(Transform card)
    {
        // The glow measures 996 by 456 and the rim 972 by 432. Once the 960 by 420 art covers the
        // middle, 6 pixels of solid gold show on each side, with 12 of faint glow outside them.
        var glow = CardSize + new Vector2(36, 36);
        var frame = Ui.At(card, "focus", CardSize / 2, glow);
        Ui.Panel(frame, Ui.Gold.WithAlpha(0.22f));
        Img(frame.Transform, "rim", glow / 2, CardSize + new Vector2(12, 12), Sprite.Shape("rect"), Ui.Gold);
        return frame;
    }

    // ------------------------------------------------------------------ the four places

    static void TempleField(Transform k)
    {
        // Each place starts with a sky the full size of the card, which hides the frame behind it
        // and lies under all the art that follows.
        Img(k, "sky", CardSize / 2, CardSize, Sprite.Gradient(Color.Hex("#2b2452"), Color.Hex("#e0785a")));
        Img(k, "moon", new Vector2(790, 320), new Vector2(120, 120), Sprite.Emoji("1f315"), new Color(1, 0.97f, 0.85f));
        // The hills reach down to y 65 and the ground, drawn after them, rises to 120, so their
        // flat bases are hidden.
        Img(k, "hillL", new Vector2(220, 150), new Vector2(440, 170), Sprite.Shape("triangle"), Color.Hex("#4a2c52"));
        Img(k, "hillR", new Vector2(690, 140), new Vector2(520, 150), Sprite.Shape("triangle"), Color.Hex("#3d2547"));
        Img(k, "ground", new Vector2(480, 60), new Vector2(960, 120), Sprite.Gradient(Color.Hex("#3a2620"), Color.Hex("#20140f")));
        Img(k, "castle", new Vector2(770, 170), new Vector2(110, 110), Sprite.Emoji("1f3ef"), new Color(0.78f, 0.66f, 0.78f));
        Img(k, "gate", new Vector2(330, 190), new Vector2(200, 200), Sprite.Emoji("26e9"));
        Img(k, "girl", new Vector2(470, 130), new Vector2(64, 64), Sprite.Emoji("1f467"));
        // None falls behind the stage number's tab in the top left corner.
        float[] petals = { 60, 318, 40, 20, 170, 300, 30, -15, 560, 370, 36, 30, 640, 250, 26, 50, 890, 210, 32, 10, 470, 320, 24, -30, 300, 372, 28, 60 };
        // Each petal takes four numbers: x, y, size and rotation in degrees. The first is 40 wide
        // at (60, 318), turned by 20. The array's length must stay a multiple of 4, or the last
        // read runs past its end.
        for (int i = 0; i < petals.Length; i += 4)
            Img(k, "blossom", new Vector2(petals[i], petals[i + 1]), new Vector2(petals[i + 2], petals[i + 2]), Sprite.Emoji("1f338"), null, petals[i + 3]);
    }

    static void Mountain(Transform k)
    {
        Img(k, "sky", CardSize / 2, CardSize, Sprite.Gradient(Color.Hex("#0b1030"), Color.Hex("#2d3f73")));
        // Pairs of x and y, one per star, so the length must stay even.
        float[] stars = { 90, 300, 180, 370, 420, 390, 520, 330, 640, 395, 700, 300, 930, 320, 330, 350 };
        for (int i = 0; i < stars.Length; i += 2)
            Img(k, "star", new Vector2(stars[i], stars[i + 1]), new Vector2(6, 6), Sprite.Shape("circle"), new Color(1, 1, 0.9f, 0.8f));
        Img(k, "moon", new Vector2(820, 350), new Vector2(80, 80), Sprite.Emoji("1f319"));
        Img(k, "mountainL", new Vector2(210, 200), new Vector2(300, 300), Sprite.Emoji("26f0"), new Color(0.62f, 0.68f, 0.95f));
        Img(k, "mountainM", new Vector2(540, 220), new Vector2(340, 340), Sprite.Emoji("26f0"), new Color(0.55f, 0.6f, 0.9f));
        Img(k, "mountainR", new Vector2(840, 190), new Vector2(260, 260), Sprite.Emoji("26f0"), new Color(0.62f, 0.68f, 0.95f));
        Img(k, "ground", new Vector2(480, 45), new Vector2(960, 90), Sprite.Shape("rect"), Color.Hex("#0e1726"));
        for (int i = 0; i < 11; i++)
        {
            // Trees of 110 and 90 alternate. Raising each centre by 0.35 of its size keeps the
            // feet nearly level, at 63.5 and 66.5, just below the ground's top at 90. The step of
            // 84 is less than either width, so neighbours overlap into a forest edge.
            float size = i % 2 == 0 ? 110 : 90;
            Img(k, "pine", new Vector2(60 + i * 84, 80 + size * 0.35f), new Vector2(size, size), Sprite.Emoji("1f332"), new Color(0.62f, 0.75f, 0.7f));
        }
        Img(k, "webL", new Vector2(62, 360), new Vector2(124, 124), Sprite.Emoji("1f578"), new Color(1, 1, 1, 0.85f));
        Img(k, "webR", new Vector2(905, 372), new Vector2(100, 100), Sprite.Emoji("1f578"), new Color(1, 1, 1, 0.75f), 20);
        // Hangs from the card's top edge at 420 down to 324. The spider reaches up to 338 and is
        // drawn afterwards, so it covers the thread's end.
        Img(k, "thread", new Vector2(300, 372), new Vector2(2, 96), Sprite.Shape("rect"), new Color(1, 1, 1, 0.6f));
        Img(k, "spider", new Vector2(300, 310), new Vector2(56, 56), Sprite.Emoji("1f577"), Color.Hex("#c9a0ff"));
    }

    static void Train(Transform k)
    {
        Img(k, "sky", CardSize / 2, CardSize, Sprite.Gradient(Color.Hex("#3b2a5a"), Color.Hex("#ffb36b")));
        Img(k, "sun", new Vector2(640, 200), new Vector2(220, 220), Sprite.Shape("circle"), new Color(1, 0.86f, 0.5f, 0.9f));
        Img(k, "hillL", new Vector2(260, 150), new Vector2(520, 150), Sprite.Shape("triangle"), Color.Hex("#6a3d5e"));
        Img(k, "hillR", new Vector2(720, 140), new Vector2(480, 130), Sprite.Shape("triangle"), Color.Hex("#5a3252"));
        Img(k, "ground", new Vector2(480, 45), new Vector2(960, 90), Sprite.Gradient(Color.Hex("#4a2c3a"), Color.Hex("#2a1822")));
        Img(k, "rail", new Vector2(480, 86), new Vector2(960, 8), Sprite.Shape("rect"), Color.Hex("#2a1a1a"));
        for (int i = 0; i < 16; i++)
            Img(k, "sleeper", new Vector2(30 + i * 60, 80), new Vector2(26, 10), Sprite.Shape("rect"), Color.Hex("#5a3a2a"));
        // The engine leads to the left, the way the train runs in the stage.
        Img(k, "engine", new Vector2(170, 150), new Vector2(150, 150), Sprite.Emoji("1f682"));
        // Steps of 150 equal the cars' width, so they couple edge to edge: the engine ends at 245,
        // the first car starts there and the last ends at 845.
        for (int i = 0; i < 4; i++)
            Img(k, "car", new Vector2(320 + i * 150, 150), new Vector2(150, 150), Sprite.Emoji("1f683"));
        Img(k, "steam1", new Vector2(150, 262), new Vector2(80, 80), Sprite.Emoji("2601"), new Color(1, 1, 1, 0.85f));
        Img(k, "steam2", new Vector2(215, 318), new Vector2(56, 56), Sprite.Emoji("2601"), new Color(1, 1, 1, 0.6f));
        var badge = Ui.At(k, "badge", new Vector2(880, 330), new Vector2(110, 110));
        Ui.Panel(badge, new Color(0, 0, 0, 0.25f), Sprite.Shape("roundrect"));
        // The parent is the badge, not the card, so (55, 55) is the middle of the 110 pixel
        // square.
        Img(badge.Transform, "sunrise", new Vector2(55, 55), new Vector2(92, 92), Sprite.Emoji("1f304"));
    }

    static void RedLight(Transform k)
    {
        Img(k, "sky", CardSize / 2, CardSize, Sprite.Gradient(Color.Hex("#14040c"), Color.Hex("#7a1a2a")));
        var badge = Ui.At(k, "badge", new Vector2(880, 300), new Vector2(110, 110));
        Ui.Panel(badge, new Color(0, 0, 0, 0.25f), Sprite.Shape("roundrect"));
        Img(badge.Transform, "city", new Vector2(55, 55), new Vector2(92, 92), Sprite.Emoji("1f303"));
        // Rooftops of the quarter, each with a few lit windows.
        float[] houses = { 110, 170, 150, 265, 210, 130, 415, 240, 180, 575, 150, 140, 715, 200, 130 };
        for (int i = 0; i < houses.Length; i += 3)
        {
            // Adding half the height to 90 stands each house on the street's top edge. The first,
            // 170 high, is centred at 175 and ends at 260.
            var centre = new Vector2(houses[i], 90 + houses[i + 1] / 2);
            Img(k, "house", centre, new Vector2(houses[i + 2], houses[i + 1]), Sprite.Shape("rect"), Color.Hex("#2a0a16"));
            // The 40 high roof is centred 18 above the wall's top, so it overlaps the wall by 2
            // pixels and leaves no gap. Its extra 40 of width gives eaves of 20 on each side.
            Img(k, "roof", centre + new Vector2(0, houses[i + 1] / 2 + 18), new Vector2(houses[i + 2] + 40, 40), Sprite.Shape("triangle"), Color.Hex("#3a0e1c"));
            // w - 1 gives -1, 0 and 1, which puts one window in the middle and one on either side
            // at 0.28 of the width: 42 pixels away on a house 150 wide.
            for (int w = 0; w < 3; w++)
                Img(k, "window", centre + new Vector2((w - 1) * houses[i + 2] * 0.28f, houses[i + 1] * 0.15f), new Vector2(18, 24), Sprite.Shape("rect"), Color.Hex("#ffb347cc"));
        }
        Img(k, "street", new Vector2(480, 45), new Vector2(960, 90), Sprite.Gradient(Color.Hex("#3a1018"), Color.Hex("#1a0608")));
        Img(k, "string", new Vector2(420, 392), new Vector2(840, 3), Sprite.Shape("rect"), Color.Hex("#2a0a0a"));
        // Lanterns hang at alternating heights, 105 apart. The last is centred at 795 and ends at
        // 824, just short of the badge, which begins at 825.
        for (int i = 0; i < 8; i++)
            Img(k, "lantern", new Vector2(60 + i * 105, i % 2 == 0 ? 356 : 344), new Vector2(58, 58), Sprite.Emoji("1f3ee"));
        Img(k, "fox", new Vector2(820, 130), new Vector2(80, 80), Sprite.Emoji("1f98a"), new Color(1, 0.85f, 0.85f, 0.9f));
    }
}
