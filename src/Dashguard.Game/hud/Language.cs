using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The buttons of the language scene. A choice is the end of the first-run step, so it also marks
/// the first run as done; on first start it goes on to the tutorial, from the settings it stays
/// until the back button or the back key returns there.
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

    /// <summary>Back to where the screen was opened from: the settings (the title, or a stage, in a build without them).</summary>
    public void Back()
    {
        SoundManager.instance?.select();
        Scenes.Load(Scenes.Exists("Setting") ? "Setting" : Scenes.Exists("Title") ? "Title" : "Main");
    }

    /// <summary>The back key leaves as everywhere else, once a language has been chosen: the first start's step must be taken.</summary>
    protected override void Update()
    {
        if (Input.KeyDown(Key.Escape) && Engine.Prefs.GetInt("isFirst", 0) != 0) Back();
    }

    public static GameObject Create() => new GameObject("Language").With(new Language());
}
