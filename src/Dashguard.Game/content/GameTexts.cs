namespace Dashguard.Game.Content;

/// <summary>
/// Every string table of the game, so the desktop host can build its glyph atlases from them and a
/// test can check that the fonts cover every character. New tables register here.
/// </summary>
public static class GameTexts
{
    public static IEnumerable<string> All()
    {
        yield return Credits.Line;
        yield return Credits.Art;
        yield return Credits.Fonts;
        foreach (var s in Credits.Title) yield return s;
        foreach (var s in Credits.Thanks) yield return s;
        foreach (var s in Cast.Names) yield return s;
        foreach (var s in CharacterTexts.All()) yield return s;
        foreach (var s in HudTexts.All()) yield return s;
        foreach (var s in TutorialTexts.All()) yield return s;
        foreach (var s in FrontTexts.All()) yield return s;
        foreach (var s in ComfortTexts.All()) yield return s;
        foreach (var s in WatchTexts.All()) yield return s;
        foreach (var s in GirlLines.Korean) yield return s;
        foreach (var s in GirlLines.English) yield return s;
        foreach (var s in GirlLines.Japanese) yield return s;
        foreach (var s in ServicesTexts.AllStrings()) yield return s;
        foreach (var s in NoticeTexts.All()) yield return s;
        foreach (var s in Online.OnlineTexts.All()) yield return s;
        foreach (var s in WorldTexts.All()) yield return s;
    }
}
