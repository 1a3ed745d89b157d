/*
 * Walks a first start from a Boot scene to the language scene, picks a language there and checks
 * what the choice changes. Both scenes hold only the objects the test adds, so the jump out of
 * Boot comes from the real managers and LoadScene. One tick carries the start to the language
 * scene, and a second carries out the choice. The static singletons and one PreferenceStore link
 * the steps.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Tests.Services;

namespace Dashguard.Game.Tests.Hud;

public class LanguageTests
{
    /// <summary>
    /// xUnit builds the class anew for each row, so no row inherits the static managers of the one
    /// before.
    /// </summary>
    public LanguageTests() => Singletons.ResetAll();

    [Theory]
    [InlineData("Kor", false, 1, "언어", "Language")]
    [InlineData("Eng", false, 0, "Language", "Language")]
    [InlineData("Jap", false, 2, "言語", "Language")]
    [InlineData("Jap", true, 2, "言語", "Tutorial")]
    public void Choosing_a_language_relabels_every_text_on_the_next_frame_and_ends_the_first_run_step(
        string choice, bool isTutorial, int code, string label, string sceneAfter)
    {
        var prefs = new PreferenceStore(null, new Log());
        prefs.SetInt("langKey", 3); // texts stay as placed until a choice is made
#pragma warning disable format // a tuple's closing parenthesis stays on its lambda's last line, where the formatter would move it
        var host = HudScene.With(prefs,
            ("Boot", s =>
            {
                s.Add(TextManager.Create());
                s.Add(GooglePlayManager.Create(new RecordingClient(), ServicesSettings.BuiltIn));
                s.Add(LoadScene.Create());
            }),
            ("Language", s =>
            {
                s.Add(LoadScene.Create());
                var language = s.Add(Language.Create());
                var canvas = s.Add(Canvas.CreateScreen("Canvas"));
                // The placed text "?" matches none of the expected labels, so the last check
                // passes only if the choice rewrote it.
                TextCtrl.Create(canvas.Transform, "Heading", "언어", "Language", "言語", new Vector2(0, 300), new Vector2(600, 80), placed: "?");
                TextCtrl.Create(canvas.Transform, "Hint", "언어", "Language", "言語", new Vector2(0, 200), new Vector2(600, 80), placed: "?");
            }),
            ("Tutorial", s => s.Add("page")));
#pragma warning restore format

        // A first start goes to the language scene by itself.
        host.Tick();
        Assert.Equal("Language", host.Engine.Scenes.ActiveScene);
        // Still 0 on arrival here: the choice, not the jump out of Boot, must turn it to 1.
        Assert.Equal(0, GooglePlayManager.instance!.isFirst);

        var language = host.Engine.FindObjectOfType<Language>()!;
        switch (choice)
        {
            case "Kor": language.Kor(isTutorial); break;
            case "Eng": language.Eng(isTutorial); break;
            case "Jap": language.Jap(isTutorial); break;
        }
        host.Tick();

        Assert.Equal(code, TextManager.instance!.isKor);
        Assert.Equal(code, prefs.GetInt("langKey", -1));
        Assert.Equal(1, GooglePlayManager.instance.isFirst);
        Assert.Equal(1, prefs.GetInt("isFirst", -1));
        Assert.Equal(sceneAfter, host.Engine.Scenes.ActiveScene);
        // With isTutorial the Language scene and its labels have been replaced by Tutorial, so
        // there is nothing left to read.
        if (!isTutorial)
            foreach (var ctrl in host.Engine.FindObjectsOfType<TextCtrl>())
                Assert.Equal(label, ctrl.GetComponent<Text>()!.Value);
    }
}
