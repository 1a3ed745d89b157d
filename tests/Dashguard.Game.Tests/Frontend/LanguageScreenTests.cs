using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.Frontend;

/// <summary>The language screen in the real scenes: reached from the settings by its button, left by the back key, the language in use marked.</summary>
public class LanguageScreenTests
{
    static readonly string[] Buttons = { "eng", "kor", "jap" }; // by language code

    /// <summary>The game with a language chosen, on the language screen reached through the settings' own button.</summary>
    static HeadlessHost FromSettings(int language)
    {
        Singletons.ResetAll();
        var host = new HeadlessHost(seed: 6);
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Prefs.SetInt("isFirst", 1);
        host.Engine.Prefs.SetInt("langKey", language);
        host.Load("Setting");
        host.Run(3);
        Tap(host, "language");
        Assert.Equal("Language", host.Engine.Scenes.ActiveScene);
        return host;
    }

    static void Tap(HeadlessHost host, string name)
    {
        var p = host.Engine.Find(name)!.Transform.Position;
        host.Tap(new Vector2(p.X, p.Y));
        host.Run(2);
    }

    static (Color Face, bool Check) Look(HeadlessHost host, string button)
    {
        var go = host.Engine.Find(button)!;
        return (go.GetComponent<Image>()!.Color, go.Transform.Find("check")!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, "Setting")]
    [InlineData(false, "Language")] // the first start's step must be taken: a language, then the tutorial
    public void The_back_key_returns_to_the_settings_once_a_language_has_been_chosen(bool chosen, string after)
    {
        HeadlessHost host;
        if (chosen) host = FromSettings(TextManager.English);
        else
        {
            Singletons.ResetAll();
            host = new HeadlessHost(seed: 6);
            GameScenes.RegisterAll(host.Engine);
            host.Load(GameScenes.FirstScene(host.Engine));
            host.Run(3);
            Assert.Equal("Language", host.Engine.Scenes.ActiveScene);
        }
        host.Input.Press(Key.Escape);
        host.Run(3);
        Assert.Equal(after, host.Engine.Scenes.ActiveScene);
        Assert.Equal(0, host.ExceptionCount);
    }

    [Theory]
    [InlineData(TextManager.English, TextManager.Japanese)]
    [InlineData(TextManager.Korean, TextManager.English)]
    [InlineData(TextManager.Japanese, TextManager.Korean)]
    public void The_language_in_use_is_marked_and_the_mark_follows_a_new_choice(int language, int next)
    {
        var host = FromSettings(language);
        host.Run(1);
        for (int code = 0; code < Buttons.Length; code++)
        {
            var (face, check) = Look(host, Buttons[code]);
            Assert.Equal(code == language, check);
            Assert.Equal(code == language, face == LanguageMark.Lit);
        }
        // The caption of the marked button stays readable: dark on the gold face.
        var caption = host.Engine.Find(Buttons[language])!.GetComponentInChildren<Text>()!;
        Assert.Equal(LanguageMark.LitInk, caption.Color);

        Tap(host, Buttons[next]);
        Assert.Equal("Language", host.Engine.Scenes.ActiveScene);
        Assert.True(Look(host, Buttons[next]).Check);
        Assert.False(Look(host, Buttons[language]).Check);
        Assert.NotEqual(LanguageMark.Lit, Look(host, Buttons[language]).Face);
    }

    [Fact]
    public void Nothing_is_marked_on_the_first_start()
    {
        Singletons.ResetAll();
        var host = new HeadlessHost(seed: 6);
        GameScenes.RegisterAll(host.Engine);
        host.Load("Language");
        host.Run(3);
        foreach (var b in Buttons) Assert.False(Look(host, b).Check);
    }
}
