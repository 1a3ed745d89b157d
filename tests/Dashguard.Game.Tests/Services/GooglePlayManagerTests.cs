/*
 * Checks GooglePlayManager against a RecordingClient that notes each provider call as text. Boot
 * builds a small scene set in which the manager and a LoadScene share the first scene and Language
 * is the only other one. Creating the manager already loads its flags, activates the client and
 * may sign in, so preferences and client state have to be prepared before Boot is called. Tests
 * that care about what is saved open a second PreferenceStore on the same folder instead of asking
 * the live one.
 */
using Dashguard.Core;
using Dashguard.Game.Tests.Hud;

namespace Dashguard.Game.Tests.Services;

public class GooglePlayManagerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this reset runs before each
    /// one and no manager carries over through GooglePlayManager.instance.
    /// </summary>
    public GooglePlayManagerTests() => Singletons.ResetAll();

    /// <summary>Settings whose ids differ from the built-in ones, so a report proves where its id came from.</summary>
    internal static ServicesSettings Distinct()
    {
        // Each slot becomes one JSON pair, so slot S1 maps to board-S1 and achievement slot A1 to
        // ach-A1. In the template below, doubled braces insert these strings and single braces are
        // plain JSON.
        var boards = string.Join(",", ServicesSettings.BoardSlots.Select(s => $"\"{s}\": \"board-{s}\""));
        var achievements = string.Join(",", ServicesSettings.AchievementSlots.Select(s => $"\"{s}\": \"ach-{s}\""));
        return ServicesSettings.Parse($$"""
            { "leaderboards": { {{boards}} }, "achievements": { {{achievements}} },
              "links": { "cafe": "https://cafe.test/dashguard", "OtherGame": "https://store.test/maker" } }
            """, new Log(), "test");
    }

    /// <summary>
    /// The host starts in the first scene of the list, which a test can rename through the first
    /// parameter. Without a client the manager gets no settings either.
    /// </summary>
    static HeadlessHost Boot(PreferenceStore prefs, IGameServicesClient? client, string first = "Title") =>
#pragma warning disable format // a tuple's closing parenthesis stays on its lambda's last line, where the formatter would move it
        HudScene.With(prefs,
            (first, s => { s.Add(GooglePlayManager.Create(client, client == null ? null : Distinct())); s.Add(LoadScene.Create()); }),
            ("Language", s => s.Add("choices")));
#pragma warning restore format

    [Theory]
    [InlineData(null, "Language")]
    [InlineData(0, "Language")]
    [InlineData(1, "Title")]
    public void A_fresh_install_starts_with_the_language_choice_and_a_later_start_stays(int? isFirst, string scene)
    {
        using var dir = new TempFolder();
        // A null case leaves the folder empty, which is a different start from a stored 0, though
        // both lead to the language choice. The flush matters because the host below reads the
        // folder through a store of its own.
        if (isFirst is int v)
        {
            var before = new PreferenceStore(dir.Path, new Log());
            before.SetInt("isFirst", v);
            before.Flush();
        }
        var host = Boot(new PreferenceStore(dir.Path, new Log()), client: null);
        host.Tick();
        Assert.Equal(scene, host.Engine.Scenes.ActiveScene);
        Assert.Equal(0, host.ExceptionCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_stage_unlock_is_written_the_first_time_only(int stage)
    {
        using var dir = new TempFolder();
        var prefs = new PreferenceStore(dir.Path, new Log());
        var host = Boot(prefs, new RecordingClient());
        var gp = GooglePlayManager.instance!;
        string key = "canStage" + stage;
        // Stages 1 and 2 are named and 3 falls to the default arm, so a new stage number needs its
        // own arm as well as its InlineData.
        Action unlock = stage switch { 1 => gp.CanStage1, 2 => gp.CanStage2, _ => gp.CanStage3 };

        unlock();
        host.Tick();
        // The default of -1 tells a key that was never written apart from one stored as 0.
        Assert.Equal(1, new PreferenceStore(dir.Path, new Log()).GetInt(key, -1));

        // Clear the stored flag behind the manager's back: a second slaying must not write it again.
        prefs.DeleteKey(key);
        host.Tick();
        unlock();
        host.Tick();
        Assert.Equal(-1, new PreferenceStore(dir.Path, new Log()).GetInt(key, -1));
        // The manager's own flags outlive the deleted key, and this is what stops the second
        // write. For stage 2 the expected triple is (0, 1, 0), so unlocking one stage must not
        // touch the others.
        Assert.Equal((stage == 1 ? 1 : 0, stage == 2 ? 1 : 0, stage == 3 ? 1 : 0), (gp.canStage1, gp.canStage2, gp.canStage3));
    }

    [Fact]
    public void The_flags_are_loaded_from_the_store_at_creation()
    {
        // A store with a null path has no folder behind it, so nothing needs cleaning up.
        // canStage2 is left unset and must load as 0.
        var prefs = new PreferenceStore(null, new Log());
        prefs.SetInt("canStage1", 1);
        prefs.SetInt("canStage3", 1);
        prefs.SetInt("isFirst", 1);
        Boot(prefs, new RecordingClient());
        var gp = GooglePlayManager.instance!;
        Assert.Equal((1, 0, 1, 1), (gp.canStage1, gp.canStage2, gp.canStage3, gp.isFirst));
    }

    [Theory]
    [InlineData(false, new[] { "Activate True", "SignIn" })]
    [InlineData(true, new[] { "Activate True" })]
    public void At_creation_the_client_is_activated_with_debug_logging_and_a_signed_out_player_is_signed_in(bool signedIn, string[] calls)
    {
        var client = new RecordingClient { SignedIn = signedIn };
        Boot(new PreferenceStore(null, new Log()), client);
        // No tick has run yet, so these calls come from creation alone. The whole list is
        // compared, which fixes their order and rules out extra ones.
        Assert.Equal(calls, client.Calls);
    }

    [Fact]
    public void The_sign_in_button_alternates_between_signing_in_and_out()
    {
        var client = new RecordingClient();
        Boot(new PreferenceStore(null, new Log()), client);
        var gp = GooglePlayManager.instance!;
        // Creation has already signed the player in, so the first press signs out, the second in
        // and the third out again.
        gp.LogInOrLogOut();
        gp.LogInOrLogOut();
        gp.LogInOrLogOut();
        Assert.Equal(new[] { "Activate True", "SignIn", "SignOut", "SignIn", "SignOut" }, client.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_sign_in_is_handled_on_the_main_loop_and_never_retried(bool otherThread)
    {
        var client = new RecordingClient { Succeeds = false, CompletesOnOtherThread = otherThread };
        var host = Boot(new PreferenceStore(null, new Log()), client);
        var gp = GooglePlayManager.instance!;
        // The failed sign-in from creation has been handled by the time Boot returns, and that is
        // the first completion.
        Assert.Equal(1, gp.CompletionsHandled);
        gp.AddScore1(10);
        Assert.Equal(1, gp.CompletionsHandled); // not inside the provider's call
        // The score report's completion waits for the loop, which raises the count from 1 to 2.
        // The 120 steps also give a retry time to show up, yet SignIn must still have been called
        // just once.
        host.Run(120);
        Assert.Equal(2, gp.CompletionsHandled);
        Assert.Equal(1, client.Calls.Count(c => c == "SignIn"));
        Assert.Equal(0, host.ExceptionCount);
    }

    /// <summary>
    /// Each entry pairs a manager method with the exact text the client must record. Scores have
    /// slots S1 to S4, but combos only C1, C2 and C4. Achievements are reported at 100 percent.
    /// </summary>
    public static TheoryData<string, string> Reports => new()
    {
        { "AddScore1", "Score board-S1 4321" }, { "AddScore2", "Score board-S2 4321" },
        { "AddScore3", "Score board-S3 4321" }, { "AddScore4", "Score board-S4 4321" },
        { "AddCombo1", "Score board-C1 4321" }, { "AddCombo2", "Score board-C2 4321" }, { "AddCombo4", "Score board-C4 4321" },
        { "Achievement1", "Progress ach-A1 100" }, { "Achievement2", "Progress ach-A2 100" }, { "Achievement3", "Progress ach-A3 100" },
        { "Achievement4", "Progress ach-A4 100" }, { "Achievement5", "Progress ach-A5 100" }, { "Achievement6", "Progress ach-A6 100" },
        { "Achievement7", "Progress ach-A7 100" }, { "Achievement8", "Progress ach-A8 100" }, { "Achievement9", "Progress ach-A9 100" },
        { "OnShowLeaderBoard", "ShowLeaderboards" }, { "OnShowAchievement", "ShowAchievements" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Each_report_goes_to_its_slots_id_from_the_build_settings(string operation, string call)
    {
        // Starting signed in keeps SignIn out of the picture, and the Clear below drops the
        // Activate call made at creation, leaving only what the operation itself sends.
        var client = new RecordingClient { SignedIn = true };
        Boot(new PreferenceStore(null, new Log()), client);
        var gp = GooglePlayManager.instance!;
        client.Calls.Clear();
        switch (operation)
        {
            case "AddScore1": gp.AddScore1(4321); break;
            case "AddScore2": gp.AddScore2(4321); break;
            case "AddScore3": gp.AddScore3(4321); break;
            case "AddScore4": gp.AddScore4(4321); break;
            case "AddCombo1": gp.AddCombo1(4321); break;
            case "AddCombo2": gp.AddCombo2(4321); break;
            case "AddCombo4": gp.AddCombo4(4321); break;
            case "Achievement1": gp.Achievement1(); break;
            case "Achievement2": gp.Achievement2(); break;
            case "Achievement3": gp.Achievement3(); break;
            case "Achievement4": gp.Achievement4(); break;
            case "Achievement5": gp.Achievement5(); break;
            case "Achievement6": gp.Achievement6(); break;
            case "Achievement7": gp.Achievement7(); break;
            case "Achievement8": gp.Achievement8(); break;
            case "Achievement9": gp.Achievement9(); break;
            case "OnShowLeaderBoard": gp.OnShowLeaderBoard(); break;
            case "OnShowAchievement": gp.OnShowAchievement(); break;
        }
        // Comparing with a one-element list also fails when an operation makes a second call or,
        // through a misspelt name that matches no case, none at all.
        Assert.Equal(new[] { call }, client.Calls);
    }
}
