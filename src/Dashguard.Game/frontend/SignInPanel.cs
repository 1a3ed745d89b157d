using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;
using Dashguard.Game.Online;

namespace Dashguard.Game;

/// <summary>
/// The settings' sign-in: the server's address and the display name, typed; Sign in, Sign out and
/// Close; and a line that says where things stand (signing in, the name signed in with, or why not,
/// in the player's language). With no address the game keeps its records on this computer alone:
/// the buttons sign in and out of the local profile exactly as the settings' button always did.
/// </summary>
public sealed class SignInPanel : Behaviour
{
    public TextField? address, playerName;
    public Text? status;
    public Image? spinner;
    public Button? signIn, signOut;

    static readonly Color Problem = Color.Hex("#ff9a8a");

    // What the panel itself found wrong with the last press (before anything reached the server).
    ServicesTexts.Line? problem;

    static OnlineSession? Session => GooglePlayManager.instance?.online;
    static IGameServicesClient? Local => GooglePlayManager.instance?.client;

    /// <summary>The sign-in panel up in the engine, if any.</summary>
    public static SignInPanel? Current(Engine engine)
    {
        var p = engine.FindObjectOfType<SignInPanel>();
        return p != null && !p.GameObject.IsDestroying ? p : null;
    }

    /// <summary>Opens the panel (once) over the settings.</summary>
    public static SignInPanel Open(Engine engine)
    {
        if (Current(engine) is { } open) return open;
        var root = engine.Register(Create());
        return root.GetComponent<SignInPanel>()!;
    }

    protected override void Start()
    {
        var online = Session;
        if (address != null) address.Value = online?.Server?.Address.ToString().TrimEnd('/') ?? Launch.Current.Server ?? "";
        if (playerName != null) playerName.Value = online?.Identity?.Name ?? online?.KeptName ?? Launch.Current.Player ?? "";
        // The keyboard starts where the player most likely types first.
        (string.IsNullOrEmpty(address?.Value) ? address : playerName)?.Focus();
    }

    public void Close()
    {
        SoundManager.instance?.select();
        if (HasOwner && GameObject.IsLive) Destroy(GameObject);
    }

    /// <summary>Signs in: to the server at the address as the name, or with no address to this computer's profile alone.</summary>
    public void SignIn()
    {
        SoundManager.instance?.select();
        problem = null;
        string where = address?.Value.Trim() ?? "";
        string who = playerName?.Value.Trim() ?? "";
        if (where.Length == 0)
        {
            GooglePlayManager.instance?.LogIn();
            return;
        }
        if (OnlineSession.ParseAddress(where) == null) { problem = OnlineTexts.BadAddress; return; }
        if (who.Length == 0) { problem = WorldTexts.NeedName; playerName?.Focus(); return; }
        var online = Session;
        if (online == null) return;
        Engine.UI.FocusedField = null;
        online.SignIn(where, who);
        // The local profile keeps the player's bests beside the server's boards.
        GooglePlayManager.instance?.LogIn();
    }

    /// <summary>Signs out of the server (its token is revoked) and of this computer's profile.</summary>
    public void SignOut()
    {
        SoundManager.instance?.select();
        problem = null;
        var online = Session;
        if (online != null && online.State == SignInState.SignedIn) online.SignOut();
        else GooglePlayManager.instance?.LogOut();
    }

    protected override void Update()
    {
        var online = Session;
        bool busy = online?.State == SignInState.SigningIn;
        bool onlineIn = online?.State == SignInState.SignedIn && online.Identity != null;
        bool localIn = Local?.IsSignedIn ?? false;
        if (signIn != null) signIn.Interactable = !busy;
        if (signOut != null) signOut.Interactable = !busy && (onlineIn || localIn);
        ServicesOverlay.ShowPressable(signIn);
        ServicesOverlay.ShowPressable(signOut);
        ServicesOverlay.Spin(spinner, busy, Time.RealNow);
        if (status == null) return;
        var (text, color) = Status(online, onlineIn, localIn);
        status.Value = text;
        status.Color = color;
    }

    (string, Color) Status(OnlineSession? online, bool onlineIn, bool localIn)
    {
        if (problem is { } p) return (p.Now, Problem);
        switch (online?.State)
        {
            case SignInState.SigningIn:
                return (OnlineTexts.SigningIn.Now, ServicesOverlay.Ink);
            case SignInState.Failed:
            {
                var why = OnlineTexts.Of(online.Failure ?? CallFailure.Unreachable).Now;
                // A refusal carries the server's own words.
                if (online.Failure == CallFailure.Refused && !string.IsNullOrWhiteSpace(online.FailureReason)) why += ": " + online.FailureReason;
                return (why, Problem);
            }
        }
        if (onlineIn) return (WorldTexts.Fill(WorldTexts.SignedInAs, online!.Identity!.Name), ServicesOverlay.Gold);
        if (online?.Failure == CallFailure.SignedOut) return (OnlineTexts.SignedOutByServer.Now, Problem);
        return localIn ? (WorldTexts.SignedInHere.Now, ServicesOverlay.Gold) : (WorldTexts.SignedOut.Now, ServicesOverlay.Dim);
    }


    /// <summary>The panel over the whole screen.</summary>
    public static GameObject Create()
    {
        var panel = new SignInPanel();
        var root = ServicesOverlay.Frame("SignInPanel", WorldTexts.SignInTitle.Now, panel.Close);
        root.AddComponent(panel);
        var t = root.Transform;

        ServicesOverlay.Label(t, "addressLabel", WorldTexts.Address.Now, new Vector2(0, 276), new Vector2(1000, 44), 30, TextAlign.Left, ServicesOverlay.Dim);
        panel.address = Field(t, "address", new Vector2(0, 210), WorldTexts.AddressNone.Now, 52);
        ServicesOverlay.Label(t, "nameLabel", WorldTexts.Name.Now, new Vector2(0, 136), new Vector2(1000, 44), 30, TextAlign.Left, ServicesOverlay.Dim);
        panel.playerName = Field(t, "name", new Vector2(0, 70), WorldTexts.NameHint.Now, 24);
        panel.address.Next = panel.playerName;
        panel.playerName.Next = panel.address;
        panel.address.OnSubmit = _ => panel.playerName.Focus();
        panel.playerName.OnSubmit = _ => panel.SignIn();

        panel.spinner = ServicesOverlay.Box(t, "spinner", Sprite.Emoji("23f3"), new Vector2(-560, -40), new Vector2(44, 44), Color.White);
        panel.status = ServicesOverlay.Label(t, "status", "", new Vector2(40, -40), new Vector2(1080, 50), 30, TextAlign.Center, ServicesOverlay.Ink);

        panel.signIn = ServicesOverlay.TextButton(t, "signIn", WorldTexts.SignIn.Now, new Vector2(-190, -170), new Vector2(320, 80), panel.SignIn).GetComponent<Button>();
        panel.signOut = ServicesOverlay.TextButton(t, "signOut", WorldTexts.SignOut.Now, new Vector2(190, -170), new Vector2(320, 80), panel.SignOut).GetComponent<Button>();
        return root;
    }

    /// <summary>A typed line on a dark well; a press (or Enter on its ring) gives it the keyboard.</summary>
    static TextField Field(Transform parent, string name, Vector2 position, string hint, int maxLength)
    {
        var go = new GameObject(name, parent);
        go.AddComponent(new RectTransform { Size = new Vector2(1000, 68) });
        go.Transform.LocalPosition = new Vector3(position, 0);
        go.AddComponent(new Image { Sprite = Sprite.Shape("roundrect"), Color = new Color(0.12f, 0.12f, 0.18f, 1) });
        var display = ServicesOverlay.Label(go.Transform, "text", "", Vector2.Zero, new Vector2(960, 60), 32, TextAlign.Left, ServicesOverlay.Ink);
        var field = go.AddComponent(new TextField { Display = display, Hint = hint, MaxLength = maxLength, TextColor = ServicesOverlay.Ink, HintColor = ServicesOverlay.Dim });
        go.AddComponent(new Button { OnClick = field.Focus });
        return field;
    }
}
