using Dashguard.Core;

namespace Dashguard.Game.Scenes;

/// <summary>
/// The managers every scene carries: the first copies made survive every scene change and later
/// copies remove themselves, so any scene can be the first one the game opens.
/// </summary>
public static class Persistent
{
    public static void Add(SceneContext s)
    {
        s.Add(SoundManager.Create());
        s.Add(TextManager.Create());
        s.Add(FadePanel.Create());
        s.Add(LoadScene.Create());
        s.Add(GooglePlayManager.Create());
        s.Add(NoticeBanner.Create());
        s.Add("ComfortKeeper").AddComponent(new ComfortKeeper());
        s.Add(MenuFocus.Create());
    }
}
