using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// Marks the language the game is in on its button of the language screen: a gold face with dark
/// letters and a check, the others as they are. Nothing is marked on the first start, where no
/// language has been chosen yet.
/// </summary>
public sealed class LanguageMark : Behaviour
{
    public static readonly Color Lit = Color.Hex("#ffd36e"), LitInk = Color.Hex("#2a1830");

    public int code;
    public Image? face;
    public Text? caption;
    public GameObject? check;
    /// <summary>The face and letters of a button that is not marked.</summary>
    public Color unlit = Color.Hex("#7a2e3a"), ink = Color.White;

    /// <summary>Whether this button's language is the one in use.</summary>
    public bool IsCurrent
    {
        get
        {
            if (Engine.Prefs.GetInt("isFirst", 0) == 0) return false;
            int current = TextManager.instance != null ? TextManager.instance.isKor : Engine.Prefs.GetInt("langKey", TextManager.Korean);
            return current == code;
        }
    }

    protected override void Update()
    {
        bool lit = IsCurrent;
        if (face != null) face.Color = lit ? Lit : unlit;
        if (caption != null)
        {
            caption.Color = lit ? LitInk : ink;
            // Dark letters on gold need no dark edge.
            caption.Outline = !lit;
        }
        if (check != null && check.ActiveSelf != lit) check.SetActive(lit);
    }
}
