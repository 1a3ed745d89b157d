using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game;

/// <summary>
/// The sign-in button says where the player stands: the name signed in with on a server, "Sign out"
/// while signed in on this computer alone, "Sign in" otherwise. A press opens the sign-in panel.
/// </summary>
public sealed class SignInCaption : Behaviour
{
    public Text? caption;

    protected override void Update()
    {
        if (caption == null) return;
        var gpm = GooglePlayManager.instance;
        if (gpm?.online is { State: Online.SignInState.SignedIn, Identity: { } who }) { caption.Value = who.Name; return; }
        bool signedIn = gpm?.client?.IsSignedIn ?? false;
        var s = (signedIn ? FrontTexts.SignOut : FrontTexts.SignIn).For(TextManager.instance?.isKor ?? TextManager.Korean);
        if (s != null) caption.Value = s;
    }
}
