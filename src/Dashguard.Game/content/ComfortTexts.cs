/*
 * Holds the labels and choices of the comfort settings as ready-made triples, so a caller picks a
 * field and then a language. AllWords gathers the same fields a second time, and All flattens that
 * list into single strings. A new field therefore has to be entered in AllWords too, or All will
 * leave it out.
 */
namespace Dashguard.Game.Content;

/// <summary>The words of the comfort settings, as Korean, English and Japanese triples.</summary>
public static class ComfortTexts
{
    public static readonly HudTexts.Words Button = new("화면과 편의", "Comfort", "表示と快適さ");
    public static readonly HudTexts.Words Heading = new("화면과 편의 설정", "Comfort settings", "表示と快適さの設定");
    public static readonly HudTexts.Words Close = new("닫기", "Close", "閉じる");

    public static readonly HudTexts.Words Motion = new("화면 움직임", "Screen motion", "画面の動き");
    public static readonly HudTexts.Words Flashes = new("번쩍임", "Flashes", "フラッシュ");
    public static readonly HudTexts.Words UiScale = new("인터페이스 크기", "Interface scale", "UIの大きさ");
    public static readonly HudTexts.Words AwaySound = new("창을 떠났을 때 소리", "Sound when away", "非アクティブ時の音");

    public static readonly HudTexts.Words Full = new("전체", "Full", "フル");
    public static readonly HudTexts.Words Reduced = new("줄임", "Reduced", "控えめ");
    public static readonly HudTexts.Words Off = new("끔", "Off", "オフ");
    public static readonly HudTexts.Words Keep = new("그대로", "Keep", "そのまま");
    public static readonly HudTexts.Words Lower = new("작게", "Lower", "小さく");
    public static readonly HudTexts.Words Mute = new("음소거", "Mute", "消音");
    /// <summary>
    /// The percentages read alike in the three languages but still need full triples, so All yields
    /// "100%" three times.
    /// </summary>
    public static readonly HudTexts.Words Percent100 = new("100%", "100%", "100%");
    public static readonly HudTexts.Words Percent125 = new("125%", "125%", "125%");
    public static readonly HudTexts.Words Percent150 = new("150%", "150%", "150%");

    /// <summary>
    /// Must come after the fields it lists: static initialisers run in textual order, and a field
    /// declared further down would be copied here before it was set.
    /// </summary>
    static readonly HudTexts.Words[] AllWords =
    {
        Button, Heading, Close, Motion, Flashes, UiScale, AwaySound, Full, Reduced, Off, Keep, Lower, Mute,
        Percent100, Percent125, Percent150,
    };

    public static IEnumerable<string> All()
    {
        foreach (var w in AllWords) { yield return w.Kor; yield return w.Eng; yield return w.Jap; }
    }
}
