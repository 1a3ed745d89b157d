using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// Pages through the tutorial: one page shown at a time, the page buttons wrap around at both
/// ends, and the back key or the back button return to the title.
/// </summary>
public sealed class TutorialScript : Behaviour
{
    public int currentPage;
    public GameObject[] pages = Array.Empty<GameObject>();

    protected override void Update()
    {
        for (int i = 0; i < pages.Length; i++) pages[i]?.SetActive(i == currentPage);
        if (Input.KeyDown(Key.Escape)) Title();
    }

    public void right()
    {
        SoundManager.instance?.select();
        currentPage = currentPage + 1 >= pages.Length ? 0 : currentPage + 1;
    }

    public void left()
    {
        SoundManager.instance?.select();
        currentPage = currentPage == 0 ? Math.Max(pages.Length - 1, 0) : currentPage - 1;
    }

    public void Title()
    {
        SoundManager.instance?.select();
        Scenes.Load("Title");
    }
}
