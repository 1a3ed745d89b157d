/*
 * Drives the settings scene's sign-in panel in a headless game with taps, keys and typed text,
 * against the in-memory TestWorld. Settings opens the panel, Type feeds the focused field and
 * Status reads the line shown to the player. A server's answer arrives asynchronously, so the
 * tests wait for it with WorldHost.Until, which keeps playing frames until a condition holds or
 * time runs out. How the server behaves is set on the TestWorld before the sign-in it should
 * affect.
 */
using Dashguard.Core;
using Dashguard.Game.Online;
using Dashguard.Game.Scenes;

namespace Dashguard.Game.Tests.Online;

public class SignInPanelTests
{
    /// <summary>The settings with the sign-in panel opened by its button.</summary>
    static WorldHost Settings(TestWorld? world = null, int language = TextManager.English)
    {
        // Load plays 150 frames to get past the fades before the button is tapped, and the tick
        // after the tap lets the panel appear.
        var w = new WorldHost(world, language);
        w.Load(SettingScene.Name);
        w.Host.Tap(w.Centre("logInOut"));
        w.Host.Tick();
        Assert.NotNull(SignInPanel.Current(w.Engine));
        return w;
    }

    static string Status(WorldHost w) => w.TextOf("SignInPanel/status").Value;

    /// <summary>Types into the field that has the keyboard, as the window would.</summary>
    static void Type(WorldHost w, string text)
    {
        // The text goes to whichever field has focus, so a test must move the focus and tick
        // before typing into the next one.
        w.Host.Input.Type(text);
        w.Host.Tick();
    }

    [Theory]
    // address, name, what the server makes of it, the line the panel ends on (English, then Korean)
    [InlineData("", "", "", "Signed in on this computer", "이 컴퓨터에 로그인했습니다")]
    [InlineData("file:///etc/passwd", "ann", "", "That is not a server address", "서버 주소가 올바르지 않습니다")]
    [InlineData("world.test:5080", "", "", "Type a display name", "표시 이름을 입력하세요")]
    [InlineData("world.test:5080", "bo", "known", "That name is taken", "이미 쓰이는 이름입니다")]
    [InlineData("world.test:5080", "ann", "refuse", "The server refused: names may not hold that word", "서버가 거절했습니다: names may not hold that word")]
    [InlineData("world.test:5080", "ann", "down", "The server cannot be reached", "서버에 연결할 수 없습니다")]
    [InlineData("http://world.test:5080/", "ann", "", "Signed in as ann", "ann(으)로 로그인했습니다")]
    public void Signing_in_ends_on_the_name_or_the_reason_in_the_players_language(string address, string name, string server, string english, string korean)
    {
        foreach (var (language, expected) in new[] { (TextManager.English, english), (TextManager.Korean, korean) })
        {
            var world = new TestWorld();
            // Known stores a token for the name that this fresh data folder does not hold, so the
            // sign-in comes back as NameTaken.
            if (server == "known") world.Known(name);
            if (server == "refuse") world.RefusedNames[name] = "names may not hold that word";
            world.Down = server == "down";
            using var w = Settings(world, language);
            Type(w, address);
            w.Host.Input.Press(Key.Tab);
            w.Host.Tick();
            Type(w, name);
            var panel = SignInPanel.Current(w.Engine)!;
            w.Host.Tap(w.Centre("signIn"));
            Assert.True(w.Until(() => Status(w) == expected), $"the panel says \"{Status(w)}\", not \"{expected}\"");
            Assert.Equal(0, w.Host.ExceptionCount);
            // Holds only for the English pass of the last row; "Signed in on this computer"
            // differs after "Signed in" and the Korean line never matches.
            if (expected.StartsWith("Signed in as", StringComparison.Ordinal))
            {
                // The settings' button names the player too, and the sign-in is kept for the next start.
                w.Host.Tick();
                Assert.Equal(name, w.TextOf("logInOut/caption").Value);
                Assert.Contains("\"name\":\"ann\"", File.ReadAllText(w.Data.File(OnlineSession.FileName)));
            }
            Assert.NotNull(panel);
        }
    }

    [Fact]
    public void The_panel_shows_progress_while_the_server_thinks_and_takes_no_second_press()
    {
        var world = new TestWorld();
        using var w = Settings(world);
        Type(w, "world.test:5080");
        w.Host.Input.Press(Key.Enter); // Enter on the address moves on to the name
        w.Host.Tick();
        Type(w, "ann");
        // The hold must be in place before Enter sends the call; otherwise the answer could arrive
        // within the 20 frames and the progress state would be gone before it is checked.
        world.Hold();
        w.Host.Input.Press(Key.Enter); // and Enter on the name signs in
        w.Host.Tick();
        w.Host.Run(20);
        Assert.Equal("Signing in…", Status(w));
        Assert.True(w.Engine.FindIncludingInactive("spinner")!.ActiveSelf);
        Assert.False(w.Engine.Find("signIn")!.GetComponent<Button>()!.Interactable);
        // This tap lands while the first call is still held. TestWorld records a call before it
        // waits, so a second sign-in would show up in Calls and fail the Assert.Single below.
        w.Host.Tap(w.Centre("signIn"));
        world.Release();
        Assert.True(w.Until(() => Status(w) == "Signed in as ann"));
        Assert.False(w.Engine.FindIncludingInactive("spinner")!.ActiveSelf);
        Assert.Single(world.Calls, c => c.StartsWith("signin", StringComparison.Ordinal));

        // Signing out revokes the token on the server; the name stays for the next sign-in.
        w.Host.Tap(w.Centre("signOut"));
        // Calls is filled as the request comes in, so this waits for the sign-out to reach the
        // server, not merely for the panel to change.
        Assert.True(w.Until(() => world.Calls.Contains("signout ann")));
        Assert.Equal(SignInState.SignedOut, w.Session.State);
        w.Host.Tick();
        Assert.Equal("Signed in on this computer", Status(w));
        Assert.Equal(0, w.Host.ExceptionCount);
    }

    [Fact]
    public void A_server_that_never_answers_is_given_up_on_and_the_game_goes_on_meanwhile()
    {
        // A silent server waits without end on the cancellation token, so only the caller's
        // cancelling can finish the call. Down would fail at once and never reach the time limit.
        var world = new TestWorld { Silent = true };
        using var w = Settings(world);
        Type(w, "world.test:5080");
        w.Host.Input.Press(Key.Tab);
        w.Host.Tick();
        Type(w, "ann");
        w.Host.Tap(w.Centre("signIn"));
        var started = DateTime.UtcNow;
        int frames = w.Engine.Time.Frame;
        // Until's default of 10 seconds is replaced by one tied to CallTimeout, with 5 seconds to
        // spare, so the wait outlasts the session's own limit.
        Assert.True(w.Until(() => Status(w) == "The server cannot be reached", OnlineSession.CallTimeout.TotalSeconds + 5));
        // Frames went on all the while; the answer came with the session's time limit.
        Assert.True(w.Engine.Time.Frame - frames > 100);
        // The lower bound catches a call that failed early for some other reason, and the upper
        // one a limit that was not applied.
        Assert.InRange(DateTime.UtcNow - started, OnlineSession.CallTimeout - TimeSpan.FromSeconds(1), OnlineSession.CallTimeout + TimeSpan.FromSeconds(5));
        Assert.True(w.Engine.Find("signIn")!.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void Escape_closes_the_panel_and_only_the_panel()
    {
        using var w = Settings();
        Type(w, "typed");
        w.Host.Input.Press(Key.Escape);
        w.Host.Tick();
        w.Host.Tick();
        // Both halves matter: the panel is gone, yet the settings scene is still active, so the
        // one key press was not also taken as the way back to the title.
        Assert.Null(SignInPanel.Current(w.Engine));
        Assert.Equal(SettingScene.Name, w.Engine.Scenes.ActiveScene);
        Assert.Null(w.Engine.UI.FocusedField);
        // A second Escape is the settings' own: back to the title.
        w.Host.Input.Press(Key.Escape);
        w.Host.Tick();
        w.Host.Tick();
        Assert.Equal("Title", w.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void With_no_address_the_local_profile_signs_in_and_out_as_before_and_nothing_reaches_a_server()
    {
        var world = new TestWorld();
        using var w = Settings(world);
        // The client starts out signed in, which is why the test signs out first and then in
        // again.
        var client = GooglePlayManager.instance!.client!;
        Assert.True(client.IsSignedIn);
        w.Host.Tap(w.Centre("signOut"));
        w.Host.Tick();
        Assert.False(client.IsSignedIn);
        Assert.Equal("Signed out", Status(w));
        w.Host.Tap(w.Centre("signIn"));
        w.Host.Tick();
        Assert.True(client.IsSignedIn);
        // TestWorld's server methods add to Calls on entry, even for calls that later fail, so an
        // empty list shows that none was tried.
        Assert.Empty(world.Calls);
        Assert.Null(w.Session.Server);
    }
}
