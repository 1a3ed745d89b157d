using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The buttons of the language scene. A choice is the end of the first-run step, so it also marks
/// the first run as done; on first start it goes on to the tutorial, from the settings it stays.
/// </summary>
public sealed class Language : Behaviour
{
    public void Kor(bool isTutorial) => Choose(TextManager.Korean, isTutorial);

    public void Eng(bool isTutorial) => Choose(TextManager.English, isTutorial);

    public void Jap(bool isTutorial) => Choose(TextManager.Japanese, isTutorial);

    void Choose(int code, bool isTutorial)
    {
        var tm = TextManager.instance;
        if (tm != null) tm.Set(code);
        else Engine.Prefs.SetInt("langKey", code);

        var gp = GooglePlayManager.instance;
        if (gp != null)
        {
            gp.isFirst = 1;
            Engine.Prefs.SetInt(gp.isFirstKey, 1);
        }
        else Engine.Prefs.SetInt("isFirst", 1);

        if (isTutorial) Engine.FindObjectOfType<LoadScene>()?.Tutorial();
    }

    public static GameObject Create() => new GameObject("Language").With(new Language());
}
