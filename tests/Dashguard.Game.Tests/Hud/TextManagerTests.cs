/*
 * Checks that TextManager takes its language code from the preferences, that labels follow it, and
 * that Set both relabels and saves. LabelledScene supplies the same two labels to both tests, and
 * a tick passes before any label is read.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Tests.Services;

namespace Dashguard.Game.Tests.Hud;

public class TextManagerTests
{
    public TextManagerTests() => Singletons.ResetAll();

    static void LabelledScene(SceneContext s)
    {
        // The labels start as "placed", so an unchanged text can be told from a translated one.
        s.Add(TextManager.Create());
        var canvas = s.Add(Canvas.CreateScreen("Canvas"));
        TextCtrl.Create(canvas.Transform, "Start", "시작", "Start", "スタート", new Vector2(0, 100), new Vector2(400, 60), placed: "placed");
        TextCtrl.Create(canvas.Transform, "Back", "뒤로", "Back", "戻る", new Vector2(0, -100), new Vector2(400, 60), placed: "placed");
    }

    [Theory]
    [InlineData(null, 1, "시작", "뒤로")]
    [InlineData(0, 0, "Start", "Back")]
    [InlineData(1, 1, "시작", "뒤로")]
    [InlineData(2, 2, "スタート", "戻る")]
    [InlineData(3, 3, "placed", "placed")]
    [InlineData(-1, -1, "placed", "placed")]
    public void Placed_texts_follow_the_stored_language_and_an_unknown_code_leaves_them_as_placed(int? stored, int code, string start, string back)
    {
        var prefs = new PreferenceStore(null, new Log());
        // A null row leaves the key unset, which must give code 1, Korean.
        if (stored is int v) prefs.SetInt("langKey", v);
        var host = HudScene.With(prefs, ("Title", LabelledScene));
        host.Tick();

        Assert.Equal(code, TextManager.instance!.isKor);
        Assert.Equal(start, HudScene.TextOf(host.Engine.Find("Start")!).Value);
        Assert.Equal(back, HudScene.TextOf(host.Engine.Find("Back")!).Value);
    }

    [Fact]
    public void Set_switches_the_language_and_the_next_start_reads_it_back()
    {
        using var dir = new TempFolder();
        var host = HudScene.With(new PreferenceStore(dir.Path, new Log()), ("Title", LabelledScene));
        TextManager.instance!.Set(2);
        host.Tick();
        Assert.Equal("スタート", HudScene.TextOf(host.Engine.Find("Start")!).Value);
        // A second store on the same folder can know the 2 only from disk, so the choice was saved
        // without an explicit flush.
        Assert.Equal(2, new PreferenceStore(dir.Path, new Log()).GetInt("langKey", -1));

        // Drops the manager that already holds 2, so the new one has to read it from the folder.
        Singletons.ResetAll();
        HudScene.With(new PreferenceStore(dir.Path, new Log()), ("Title", LabelledScene));
        Assert.Equal(2, TextManager.instance!.isKor);
    }
}
