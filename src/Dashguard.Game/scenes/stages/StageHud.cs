using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>
/// The stage's screen layer, laid out for 1600 x 900 (origin bottom left): pause button, hearts,
/// mana and score along the top, the pause panel, the end-of-run veils and the result panel, and
/// the character select overlay that opens the stage.
/// </summary>
public static class StageHud
{
    static readonly Color Ink = Color.Hex("#fff6e8");
    static readonly Color Gold = Color.Hex("#ffd36e");
    static readonly Color Face = Color.Hex("#7a2e3a");

    public sealed record Parts(GameObject Canvas, GameOverManager GameOver);

    public static Parts Build(SceneContext s, GameManager director, bool race = false)
    {
        // The world veil sits under the HUD; the player's dash darkens it (it is the first veil found by type).
        var veils = s.Add(Canvas.CreateScreen("Veils", 1));
        var worldVeil = Ui.At(veils.Transform, "worldVeil", new Vector2(800, 450), new Vector2(1600, 900));
        Ui.Panel(worldVeil, new Color(0.05f, 0.02f, 0.1f, 0)).RaycastTarget = false;
        var worldFade = worldVeil.AddComponent(new fade { speed = 0.02f });

        var canvas = s.Add(Canvas.CreateScreen("Canvas", 10));
        var c = canvas.Transform;

        // The boss warning sits under the HUD and the pause panel.
        Ui.At(c, "bossTextTr", new Vector2(800, 620), new Vector2(800, 160));

        // HUD group hidden at game over.
        var delete = Ui.Rect(c, "hud", Vector2.Zero, Vector2.Zero, new Vector2(1600, 900), Vector2.Zero);

        // Hearts to the right of the pause button (the heart manager moves them 50 left at start).
        var hearts = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var h = Ui.At(delete.Transform, "heart" + i, new Vector2(300 + i * 72, 800), new Vector2(62, 62));
            h.Tag = "heart";
            Ui.Panel(h, Color.White, Sprite.Emoji("2764")).RaycastTarget = false;
            hearts.Add(h);
        }
        PowersHud.Build(s, delete.Transform);
        var heartMgr = s.Add("HeartManager");
        heartMgr.AddComponent(new HeartManager { hearts = hearts });

        // Mana along the bottom left.
        var manaLabel = Ui.At(delete.Transform, "manaLabel", new Vector2(110, 62), new Vector2(140, 40));
        Ui.Localised(manaLabel, "기력", "MANA", "気力", 26, Color.Hex("#9fd8ff"));
        var mana = Ui.Bar(delete.Transform, "mana", Vector2.Zero, new Vector2(370, 62), new Vector2(360, 26), Color.Hex("#49b6ff"), 5, 5);
        mana.GameObject.AddComponent(new mpSlider());

        // Score, top right; the pulse works on a large font under a small scale.
        var scoreGo = Ui.Rect(delete.Transform, "ScoreText", new Vector2(1, 1), new Vector2(-40, -45), new Vector2(2600, 300), new Vector2(1, 1));
        scoreGo.Transform.LocalScale = new Vector3(0.18f, 0.18f, 1);
        Ui.Label(scoreGo, "Score : 0", 250, Ink, TextAlign.Right);
        scoreGo.AddComponent(new ScoreText { delay = 0.004f });

        var scoreMgr = s.Add("ScoreMgr");
        scoreMgr.AddComponent(new ScoreMgr { comboText = StageTemplates.BonusPop, Canvas = canvas });

        // Pause panel: over the rest of the HUD, which it dims and keeps from the pointer.
        var pausePanel = Ui.At(delete.Transform, "pausePanel", new Vector2(800, 450), new Vector2(1600, 900));
        Ui.Panel(pausePanel, new Color(0.03f, 0.02f, 0.08f, 0.72f));
        var pauseTitle = Ui.At(pausePanel.Transform, "title", new Vector2(800, 620), new Vector2(800, 120));
        Ui.Localised(pauseTitle, "일시 정지", "PAUSED", "一時停止", 84, Gold);
        Ui.Button(pausePanel.Transform, "restart", new Vector2(640, 430), new Vector2(260, 90), "다시 하기", "RESTART", "リスタート", director.RESTART, Face);
        Ui.Button(pausePanel.Transform, "title", new Vector2(960, 430), new Vector2(260, 90), "타이틀", "TITLE", "タイトル", director.TITLE, Face);
        Ui.Label(Ui.At(pausePanel.Transform, "credits", new Vector2(800, 40), new Vector2(1400, 40)), Credits.Line, 22, Color.Hex("#a89cc8"), outline: false);
        // The records of the game services, a tap away while paused.
        var services = Color.Hex("#3a3566");
        Ui.Button(pausePanel.Transform, "leaderboards", new Vector2(640, 300), new Vector2(260, 70), "순위표", "Leaderboards", "ランキング",
            () => s.Engine.FindObjectOfType<LoadScene>()?.ShowLeaderBoard(), services);
        Ui.Button(pausePanel.Transform, "achievements", new Vector2(960, 300), new Vector2(260, 70), "업적", "Achievements", "実績",
            () => s.Engine.FindObjectOfType<LoadScene>()?.ShowAchievement(), services);

        // The pause button comes last, above the pause panel's veil: while paused it shows the go
        // picture and a click on it resumes, as Escape does.
        var pause = Ui.At(delete.Transform, "pauseBtn", new Vector2(164.5f, 799.5f), new Vector2(93, 83));
        Ui.Panel(pause, Color.White, Sprite.Emoji("23f8"));
        director.pauseBtn = pause.AddComponent(new Button { OnClick = director.pause });
        director.goSprite = Sprite.Emoji("23f8");
        director.pauseSprite = Sprite.Emoji("25b6");

        // End of run: the screen veil darkens to half, then the result panel shows.
        var screenVeilCanvas = s.Add(Canvas.CreateScreen("ResultCanvas", 20));
        var screenVeil = Ui.At(screenVeilCanvas.Transform, "screenVeil", new Vector2(800, 450), new Vector2(1600, 900));
        Ui.Panel(screenVeil, new Color(0, 0, 0, 0)).RaycastTarget = false;
        var screenFade = screenVeil.AddComponent(new fade { speed = 0.06f });
        var panel = ResultPanel(screenVeilCanvas.Transform, director, race);
        // What became of the run on the server: under the panel, on the veil, where no control of
        // the panel grows into it at any interface scale and the server's words have the width.
        var sent = Ui.Label(Ui.At(screenVeilCanvas.Transform, "runSent", new Vector2(800, 50), new Vector2(1500, 40)), "", 28, Ink);
        screenVeilCanvas.AddComponent(new RunSentLine { line = sent, panel = panel });

        var dream = Ui.At(screenVeilCanvas.Transform, "DreamPanel", new Vector2(800, 450), new Vector2(1600, 900));
        Ui.Panel(dream, new Color(1, 1, 1, 0)).RaycastTarget = false;
        dream.AddComponent(new fade { isDream = true, speed = 0.05f });

        var gom = s.Add("GameOverManager").AddComponent(new GameOverManager
        {
            delete = delete,
            panel = panel,
            Screenfade = screenFade,
            Worldfade = worldFade,
        });
        return new Parts(canvas, gom);
    }

    static GameObject ResultPanel(Transform parent, GameManager director, bool race)
    {
        var panel = Ui.At(parent, "ScorePanel", new Vector2(800, 450), new Vector2(980, 700));
        Ui.Panel(panel, Color.Hex("#1e1530f2"), Sprite.Shape("roundrect"));
        var p = panel.Transform;
        Ui.Localised(Ui.At(p, "title", new Vector2(490, 630), new Vector2(900, 90)), "결과", "RESULT", "リザルト", 64, Gold);

        Text Line(string name, float y, string initial, float size = 40, TextAlign align = TextAlign.Left, Color? color = null) =>
            Ui.Label(Ui.At(p, name, new Vector2(490, y), new Vector2(820, 56)), initial, size, color ?? Ink, align);

        Text? killed = null, head = null, combo = null, b1 = null, b2 = null, score = null;
        if (race)
        {
            // A race shows its time alone, large, in the middle of the panel.
            var time = Ui.At(p, "trainText", new Vector2(490, 380), new Vector2(900, 140));
            Ui.Label(time, "", 84, Ink);
        }
        else
        {
            killed = Line("killedOni", 540, "");
            head = Line("head", 484, "");
            combo = Line("maxCombo", 428, "");
            b1 = Line("bonus1", 360, "", 34, color: Color.Hex("#ff9a8a"));
            b2 = Line("bonus2", 310, "", 34, color: Color.Hex("#9ad7ff"));
            var scoreLabel = Ui.At(p, "scoreLabel", new Vector2(300, 225), new Vector2(400, 80));
            Ui.Localised(scoreLabel, "점수", "SCORE", "スコア", 46, Gold, TextAlign.Left);
            score = Ui.Label(Ui.At(p, "score", new Vector2(590, 225), new Vector2(560, 90)), "0", 72, Ink, TextAlign.Right);
        }

        var best = Ui.At(p, "bestScore", new Vector2(810, 630), new Vector2(260, 70));
        Ui.Panel(Ui.At(best.Transform, "trophy", new Vector2(30, 35), new Vector2(60, 60)), Color.White, Sprite.Emoji("1f3c6")).RaycastTarget = false;
        Ui.Localised(Ui.At(best.Transform, "label", new Vector2(160, 35), new Vector2(200, 60)), "신기록!", "New record!", "新記録!", 34, Gold);
        best.SetActive(false);

        Ui.Button(p, "restart", new Vector2(330, 95), new Vector2(280, 90), "다시 하기", "RESTART", "リスタート", director.RESTART, Face);
        Ui.Button(p, "title", new Vector2(650, 95), new Vector2(280, 90), "타이틀", "TITLE", "タイトル", director.TITLE, Face);

        panel.AddComponent(new ScorePanel
        {
            isTrain = race,
            bestScore = best,
            bonusText1 = b1,
            bonusText2 = b2,
            textDelay = 0.03f,
            headScore = 50,
            maxComboScore = 100,
            head = head,
            killedOni = killed,
            maxCombo = combo,
            score = score,
        });
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The character select: seven portraits; the first tap highlights, a second tap starts.</summary>
    public static GameObject CharacterSelect(Template[] players)
    {
        var canvas = Canvas.CreateScreen("PlayerSelect", 30);
        var c = canvas.Transform;
        Ui.Panel(Ui.At(c, "backdrop", new Vector2(800, 450), new Vector2(1600, 900)), new Color(0.04f, 0.02f, 0.09f, 0.86f));
        Ui.Localised(Ui.At(c, "title", new Vector2(800, 780), new Vector2(1200, 100)), "수호자를 고르세요", "Choose your guardian", "守り手を選んでください", 64, Gold);
        var select = canvas.AddComponent(new PlayerSelect { Players = players });
        var portraits = new Image[players.Length];
        var contexts = new GameObject[players.Length];
        Action[] ops = { select.Pellik, select.Caldre, select.Brask, select.Omrath, select.Vessa, select.Lirra, select.Quenna };
        for (int i = 0; i < players.Length; i++)
        {
            var hero = Cast.Heroes[i];
            var cell = Ui.At(c, "portrait" + i, new Vector2(170 + i * 210, 520), new Vector2(180, 180));
            Ui.Panel(cell, Color.Hex("#ffffff22"), Sprite.Shape("roundrect"));
            cell.AddComponent(new Button { OnClick = ops[i] });
            var face = Ui.At(cell.Transform, "face", new Vector2(90, 100), new Vector2(130, 130));
            portraits[i] = Ui.Panel(face, hero.Tint, Sprite.Emoji(hero.Emoji));
            portraits[i].RaycastTarget = false;
            Ui.Label(Ui.At(cell.Transform, "name", new Vector2(90, 18), new Vector2(180, 36)), hero.Name, 28, Ink).RaycastTarget = false;

            var ctx = Ui.At(c, "context" + i, new Vector2(800, 270), new Vector2(1300, 200));
            var (kor, eng, jap) = CharacterTexts.Describe(i);
            Ui.Localised(ctx, kor, eng, jap, 34, Ink);
            contexts[i] = ctx;
        }
        select.playerSprites = portraits;
        select.contexts = contexts;
        Ui.Localised(Ui.At(c, "hint", new Vector2(800, 120), new Vector2(1300, 60)),
            "한 번 눌러 고르고, 다시 눌러 시작", "Tap once to choose, tap again to start", "一度タップで選択、もう一度で開始", 28, Color.Hex("#c9bfe0"));
        return canvas;
    }
}
