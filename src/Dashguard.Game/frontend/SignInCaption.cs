using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game;

/// <summary>The sign-in button says what a press will do: sign in, or sign out when signed in.</summary>
public sealed class SignInCaption : Behaviour
{
    public Text? caption;

    protected override void Update()
    {
        if (caption == null) return;
        bool signedIn = GooglePlayManager.instance?.client?.IsSignedIn ?? false;
        var s = (signedIn ? FrontTexts.SignOut : FrontTexts.SignIn).For(TextManager.instance?.isKor ?? TextManager.Korean);
        if (s != null) caption.Value = s;
    }
}
