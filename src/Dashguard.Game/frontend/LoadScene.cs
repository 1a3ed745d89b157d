using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The navigation and menu operations behind the front-end buttons, and the back key of the stage
/// select and the settings. Erasing the saved data is only reachable from the yes button of its
/// own question; external links open only web addresses, handed to the system as one argument.
/// </summary>
public sealed class LoadScene : Behaviour
{
    /// <summary>Above the game-services screens, below the scene-change curtain.</summary>
    public const int ConfirmSortingOrder = 950;

    /// <summary>Where external links go; tests put their own here.</summary>
    public IUrlOpener urlOpener = SystemUrlOpener.Shared;
    /// <summary>The build's links; the game-services manager's, or the shipped file, when unset.</summary>
    public ServicesSettings? settings;

    GameObject? confirmPanel;

    /// <summary>True while the data-reset question is up.</summary>
    public bool IsConfirmingSetUp => confirmPanel != null && confirmPanel.IsLive && !confirmPanel.IsDestroying;

    protected override void Update()
    {
        if (!Input.KeyDown(Key.Escape)) return;
        if (IsConfirmingSetUp) { CloseConfirm(); return; }
        // The comfort settings close first, back onto the settings screen.
        var comfort = ComfortPanel.Current(Engine);
        if (comfort != null) { comfort.Close(); return; }
        var signIn = SignInPanel.Current(Engine);
        if (signIn != null) { signIn.Close(); return; }
        var daily = DailyPanel.Current(Engine);
        if (daily != null) { daily.Close(); return; }
        // An open leaderboard or achievement screen takes the back key for itself.
        if (ServicesOverlay.IsOpen(Engine)) return;
        string scene = Scenes.ActiveScene;
        if (scene == "Stage" || scene == "Setting") Title();
    }

    static void select() => SoundManager.instance?.select();

    public void Title()
    {
        select();
        Scenes.Load("Title");
    }

    public void TITLE()
    {
        select();
        FadePanel.instance?.rightFade();
        Scenes.Load("Title");
    }

    public void RESTART()
    {
        select();
        FadePanel.instance?.rightFade();
        Scenes.Load(Scenes.ActiveScene);
    }

    public void Setting()
    {
        select();
        Scenes.Load("Setting");
    }

    public void Tutorial()
    {
        select();
        Scenes.Load("Tutorial");
    }

    public void Language() => Scenes.Load("Language");

    public void ShowLeaderBoard()
    {
        select();
        GooglePlayManager.instance?.OnShowLeaderBoard();
    }

    public void ShowAchievement()
    {
        select();
        GooglePlayManager.instance?.OnShowAchievement();
    }

    /// <summary>The settings' sign-in button: the panel with the server's address and the display name.</summary>
    public void LogInOut()
    {
        select();
        SignInPanel.Open(Engine);
    }

    /// <summary>Asks whether to erase every saved value; only the question's yes button erases.</summary>
    public void SetUp()
    {
        select();
        if (IsConfirmingSetUp) return;
        confirmPanel = Engine.Register(BuildConfirm());
    }

    void EraseAllAndQuit()
    {
        select();
        var prefs = Engine.Prefs;
        prefs.DeleteAll();
        // Written now rather than at the end of the frame: the host may close right after it.
        prefs.Flush();
        Log.Info("all saved data was erased at the player's request");
        CloseConfirm();
        Scenes.Quit();
    }

    void CancelSetUp()
    {
        select();
        CloseConfirm();
    }

    void CloseConfirm()
    {
        if (confirmPanel != null && confirmPanel.IsLive) Destroy(confirmPanel);
        confirmPanel = null;
    }

    /// <summary>
    /// Where the community link goes: the page of the server the game uses (the root of its
    /// address, where it shows its boards), else the build's own page; null for nowhere. The one
    /// place the link's address is decided: the sign-in sets the server.
    /// </summary>
    public string? CommunityAddress =>
        GooglePlayManager.instance?.online?.Server?.Address is { } server ? new Uri(server, "/").AbsoluteUri : Settings.CafeUrl;

    /// <summary>Where the more-games link goes; null for nowhere.</summary>
    public string? OtherGameAddress => Settings.OtherGameUrl;

    public void cafe() => OpenLink(CommunityAddress, "community page");

    public void OtherGame() => OpenLink(OtherGameAddress, "developer page");

    ServicesSettings Settings => settings ??= GooglePlayManager.instance?.settings ?? ServicesSettings.Load(Log);

    void OpenLink(string? url, string what)
    {
        if (url == null)
        {
            Log.Info($"the {what} link has no address; nothing is opened");
            return;
        }
        if (!TryWebAddress(url, out string address))
        {
            Log.Warn($"the {what} link \"{url}\" is not a web address; it is not opened");
            return;
        }
        urlOpener.Open(address, Log);
    }

    /// <summary>
    /// True for an absolute http or https address with a host and no spaces or control characters;
    /// <paramref name="address"/> is then its normalised form, the only thing handed on.
    /// </summary>
    public static bool TryWebAddress(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrEmpty(url)) return false;
        foreach (char c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        address = uri.AbsoluteUri;
        return true;
    }

    GameObject BuildConfirm()
    {
        var root = Canvas.CreateScreen("SetUpConfirm", ConfirmSortingOrder);
        var shade = new GameObject("Shade", root.Transform);
        shade.AddComponent(new RectTransform { Size = new Vector2(Camera.ScreenWidth, Camera.ScreenHeight) });
        // Takes every click, so nothing behind the question fires while it is up.
        shade.AddComponent(new Image { Color = new Color(0, 0, 0, 0.7f), RaycastTarget = true });

        var box = new GameObject("Box", root.Transform);
        box.AddComponent(new RectTransform { Size = new Vector2(1000, 420) });
        box.AddComponent(new Image { Sprite = Sprite.Shape("roundrect"), Color = new Color(0.12f, 0.11f, 0.18f, 1), RaycastTarget = true });

        Label(box.Transform, "Question", ServicesTexts.ResetQuestion.Now, new Vector2(0, 120), new Vector2(920, 70), 44, bold: true);
        Label(box.Transform, "Detail", ServicesTexts.ResetDetail.Now, new Vector2(0, 30), new Vector2(920, 80), 26, bold: false);
        Choice(box.Transform, "SetUpYes", ServicesTexts.ResetYes.Now, new Vector2(-200, -120), new Color(0.7f, 0.18f, 0.2f, 1), EraseAllAndQuit);
        Choice(box.Transform, "SetUpNo", ServicesTexts.ResetNo.Now, new Vector2(200, -120), new Color(0.28f, 0.28f, 0.36f, 1), CancelSetUp);
        return root;
    }

    static void Label(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize, bool bold)
    {
        var go = new GameObject(name, parent);
        go.AddComponent(new RectTransform { Size = size });
        go.Transform.LocalPosition = new Vector3(position, 0);
        go.AddComponent(new Text { Value = text, FontSize = fontSize, Bold = bold, Color = Color.White });
    }

    static void Choice(Transform parent, string name, string text, Vector2 position, Color color, Action onClick)
    {
        var go = new GameObject(name, parent);
        go.AddComponent(new RectTransform { Size = new Vector2(300, 90) });
        go.Transform.LocalPosition = new Vector3(position, 0);
        go.AddComponent(new Image { Sprite = Sprite.Shape("roundrect"), Color = color });
        go.AddComponent(new Button { OnClick = onClick });
        Label(go.Transform, "Label", text, Vector2.Zero, new Vector2(300, 90), 36, bold: true);
    }

    /// <summary>The navigation object of a front-end scene (one per scene: it also owns the back key).</summary>
    public static GameObject Create(IUrlOpener? opener = null, ServicesSettings? settings = null) =>
        new GameObject("LoadScene").With(new LoadScene { urlOpener = opener ?? SystemUrlOpener.Shared, settings = settings });
}
