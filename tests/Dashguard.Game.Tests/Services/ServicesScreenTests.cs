/*
 * Opens the leaderboard and achievement screens from a settings scene and reads their texts,
 * colours and children back by object name. Setting builds the scene and, before its own tick,
 * lets a test record scores, unlock an achievement or sign out through the manager. Nav then
 * fetches the LoadScene that opens a screen, and the tests tick once more before they look.
 */
using System.Globalization;
using Dashguard.Core;
using Dashguard.Game.Tests.Hud;

namespace Dashguard.Game.Tests.Services;

public class ServicesScreenTests
{
    /// <summary>
    /// The test runner builds a new instance for each case, so no case starts with a manager left
    /// in a static field by the one before.
    /// </summary>
    public ServicesScreenTests() => Singletons.ResetAll();

    /// <summary>The settings scene with the real manager on the local profile, in the given language.</summary>
    static HeadlessHost Setting(int language, Action<GooglePlayManager>? play = null)
    {
        var prefs = new PreferenceStore(null, new Log());
        prefs.SetInt("isFirst", 1);
        prefs.SetInt("langKey", language);
#pragma warning disable format // a tuple's closing parenthesis stays on its lambda's last line, where the formatter would move it
        // The Title scene holds only a bare object; it is there so that leaving the settings has
        // somewhere to go.
        var host = HudScene.With(prefs,
            ("Setting", s =>
            {
                s.Add(TextManager.Create());
                s.Add(GooglePlayManager.Create(settings: ServicesSettings.BuiltIn));
                s.Add(LoadScene.Create());
            }),
            ("Title", s => s.Add("title")));
#pragma warning restore format
        // The manager's instance exists only once the scene is built, so play cannot run any
        // earlier.
        play?.Invoke(GooglePlayManager.instance!);
        host.Tick();
        return host;
    }

    /// <summary>
    /// The part before the first slash is looked up in the engine and the rest goes whole to
    /// Transform.Find: "LeaderboardScreen/Board S1/Value" becomes LeaderboardScreen, then "Board
    /// S1/Value". A missing object or Text ends the test with a null reference.
    /// </summary>
    static string TextAt(HeadlessHost host, string path) =>
        host.Engine.Find(path.Split('/')[0])!.Transform.Find(path[(path.IndexOf('/') + 1)..])!.GameObject.GetComponent<Text>()!.Value;

    [Theory]
    [InlineData(0, "Leaderboards", "1234", "95 s", "No record")]
    [InlineData(1, "리더보드", "1234", "95초", "기록 없음")]
    [InlineData(2, "リーダーボード", "1234", "95秒", "記録なし")]
    public void The_leaderboard_screen_shows_each_boards_best_in_the_players_language(int language, string title, string s1, string s3, string none)
    {
        var host = Setting(language, gp =>
        {
            // The order of the values tells the two rules apart: 900 after 1234 must not replace
            // it, while 95 after 120 must, because S3 keeps the shortest time. C4 gets nothing and
            // so shows the "no record" text.
            gp.AddScore1(1234);
            gp.AddScore1(900);
            gp.AddScore3(120);
            gp.AddScore3(95);
        });
        Nav(host).ShowLeaderBoard();
        host.Tick();

        Assert.Equal(title, TextAt(host, "LeaderboardScreen/Title"));
        Assert.Equal(s1, TextAt(host, "LeaderboardScreen/Board S1/Value"));
        Assert.Equal(s3, TextAt(host, "LeaderboardScreen/Board S3/Value"));
        Assert.Equal(none, TextAt(host, "LeaderboardScreen/Board C4/Value"));
        // All() is expected to list Korean, English, Japanese, while the language numbers run
        // English 0, Korean 1, Japanese 2, so 0 and 1 trade places.
        Assert.Equal(ServicesTexts.Boards["S3"].All().ElementAt(language switch { 1 => 0, 0 => 1, _ => 2 }), TextAt(host, "LeaderboardScreen/Board S3/Name"));
    }

    [Fact]
    public void The_achievement_screen_greys_and_locks_what_is_not_unlocked()
    {
        var host = Setting(0, gp => gp.Achievement2());
        Nav(host).ShowAchievement();
        host.Tick();

        var screen = host.Engine.Find("AchievementScreen")!.Transform;
        var unlocked = screen.Find("Achievement A2")!;
        var locked = screen.Find("Achievement A7")!;
        Assert.NotNull(unlocked.Find("Trophy"));
        Assert.Null(unlocked.Find("Lock"));
        Assert.NotNull(locked.Find("Lock"));
        Assert.Equal("Twelve in a row", TextAt(host, "AchievementScreen/Achievement A2/Name"));
        // Only the word and the UTC year are compared, which leaves the rest of the date's format
        // free.
        Assert.StartsWith("Unlocked " + DateTime.UtcNow.ToString("yyyy", CultureInfo.InvariantCulture), TextAt(host, "AchievementScreen/Achievement A2/State"));
        Assert.Equal("Locked", TextAt(host, "AchievementScreen/Achievement A7/State"));
        Assert.Equal(ServicesOverlay.Dim, locked.Find("Name")!.GameObject.GetComponent<Text>()!.Color);
        Assert.NotEqual(ServicesOverlay.Dim, unlocked.Find("Name")!.GameObject.GetComponent<Text>()!.Color);
    }

    [Theory]
    [InlineData("LeaderBoard", "back key")]
    [InlineData("LeaderBoard", "close button")]
    [InlineData("Achievement", "back key")]
    [InlineData("Achievement", "close button")]
    public void A_screen_closes_by_its_button_or_the_back_key_without_leaving_the_settings(string which, string how)
    {
        var host = Setting(1);
        if (which == "LeaderBoard") Nav(host).ShowLeaderBoard(); else Nav(host).ShowAchievement();
        if (which == "LeaderBoard") Nav(host).ShowLeaderBoard(); else Nav(host).ShowAchievement(); // a second tap opens no second screen
        host.Tick();
        // Matching on the end of the name counts either kind of screen, so a stray second one of
        // the other kind fails too.
        Assert.Single(host.Engine.Objects, o => o.Name.EndsWith("Screen", StringComparison.Ordinal));

        if (how == "back key") { host.Input.Press(Key.Escape); host.Tick(); }
        else
        {
            var screen = host.Engine.Find(which == "LeaderBoard" ? "LeaderboardScreen" : "AchievementScreen")!;
            host.Tap(HudScene.ScreenPoint(screen.Transform.Find("Close")!.GameObject));
        }
        // One more tick lets a pending scene change happen, so an Escape that closed the screen
        // and also left the settings would fail the scene check below.
        host.Tick();

        Assert.False(ServicesOverlay.IsOpen(host.Engine));
        Assert.Equal("Setting", host.Engine.Scenes.ActiveScene);

        // With the screen gone, the back key leaves the settings again.
        host.Input.Press(Key.Escape);
        host.Tick();
        host.Tick();
        Assert.Equal("Title", host.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void Signed_out_the_screens_say_so_and_new_records_are_not_kept()
    {
        // The call is a toggle, so this relies on the manager starting signed in; the score must
        // come after it to be dropped.
        var host = Setting(0, gp => { gp.LogInOrLogOut(); gp.AddScore2(5000); });
        Nav(host).ShowLeaderBoard();
        host.Tick();
        Assert.Equal(ServicesTexts.SignedOut.Eng, TextAt(host, "LeaderboardScreen/SignedOut"));
        Assert.Equal("No record", TextAt(host, "LeaderboardScreen/Board S2/Value"));
    }

    static LoadScene Nav(HeadlessHost host) => host.Engine.FindObjectOfType<LoadScene>()!;
}
