/*
 * Holds the three-language lines of the sign-in panel, the world boards and the daily challenge,
 * and turns them into finished text. Some lines carry numbered blanks; Fill takes the current
 * language's version and puts the values in by number, under the invariant culture so that numbers
 * look the same on every system. HoursMinutes prepares the remaining time as such a value. All
 * serves the glyph atlas: it collects the characters of all three languages through the Lines
 * table, so a change of language needs no other set.
 */
using System.Globalization;
using Line = Dashguard.Game.ServicesTexts.Line;

namespace Dashguard.Game.Content;

/// <summary>The words of the sign-in panel, the world boards and the day's challenge, in the game's three languages.</summary>
public static class WorldTexts
{
    public static readonly Line SignInTitle = new("온라인 로그인", "Sign in", "オンラインサインイン");
    public static readonly Line Address = new("서버 주소", "Server address", "サーバーのアドレス");
    public static readonly Line AddressNone = new("없음: 기록은 이 컴퓨터에만 남습니다", "None: records stay on this computer", "なし: 記録はこのPCだけに残ります");
    public static readonly Line Name = new("표시 이름", "Display name", "表示名");
    public static readonly Line NameHint = new("다른 플레이어에게 보이는 이름", "The name other players see", "ほかのプレイヤーに見える名前");
    public static readonly Line SignIn = new("로그인", "Sign in", "サインイン");
    public static readonly Line SignOut = new("로그아웃", "Sign out", "サインアウト");
    public static readonly Line SignedInAs = new("{0}(으)로 로그인했습니다", "Signed in as {0}", "{0} でサインイン中");
    public static readonly Line SignedInHere = new("이 컴퓨터에 로그인했습니다", "Signed in on this computer", "このPCでサインイン中");
    public static readonly Line SignedOut = new("로그아웃 상태입니다", "Signed out", "サインアウト中");
    public static readonly Line NeedName = new("표시 이름을 입력하세요", "Type a display name", "表示名を入力してください");

    public static readonly Line World = new("세계", "World", "世界");
    public static readonly Line Top = new("상위 10", "Top 10", "トップ10");
    public static readonly Line AroundYou = new("내 주변", "Around you", "あなたの周り");
    /// <summary>
    /// Blanks go by number, not by position: {0} is the rank, {1} the number of players, {2} the
    /// percentage. Filling with 12, 340 and 4 gives "Your rank: 12 of 340 (top 4%)", while the
    /// Japanese text names the total first. Passing fewer than three values makes string.Format
    /// throw.
    /// </summary>
    public static readonly Line YourRank = new("내 순위: {0}위 / {1}명 (상위 {2}%)", "Your rank: {0} of {1} (top {2}%)", "あなたの順位: {1}人中{0}位 (上位{2}%)");
    public static readonly Line NotRanked = new("아직 이 보드에 기록이 없습니다", "You are not on this board yet", "このボードにはまだ記録がありません");
    public static readonly Line Loading = new("불러오는 중…", "Loading…", "読み込み中…");
    public static readonly Line Empty = new("아직 기록이 없습니다", "No one is on this board yet", "まだ誰も記録していません");
    public static readonly Line Previous = new("이전", "Previous", "前へ");
    public static readonly Line Next = new("다음", "Next", "次へ");
    public static readonly Line Watch = new("보기", "Watch", "見る");
    public static readonly Line LocalRecords = new("서버에 연결할 수 없어 이 컴퓨터의 기록을 보여 줍니다", "The server cannot be reached: these are this computer's records", "サーバーに接続できないため、このPCの記録を表示しています");
    public static readonly Line DailyBoard = new("오늘의 도전: {0}", "Daily challenge: {0}", "今日のチャレンジ: {0}");

    public static readonly Line Daily = new("오늘의 도전", "Daily challenge", "今日のチャレンジ");
    public static readonly Line DailyLeft = new("남은 시간 {0}", "{0} left today", "残り {0}");
    public static readonly Line DailyServer = new("모든 플레이어가 같은 시드와 캐릭터로 겨룹니다", "Everyone plays the same seed and guardian today", "全員が同じシードと守り手で競います");
    public static readonly Line DailyOffline = new("오프라인: 날짜로 만든 도전, 이 컴퓨터의 기록만", "Offline: the date's own challenge, for this computer's record only", "オフライン: 日付から作った挑戦、このPCの記録のみ");
    public static readonly Line DailyPlay = new("도전하기", "Play", "挑戦する");
    /// <summary>
    /// Pass the guardian first and the stage second, although the English and Japanese texts show
    /// the stage first.
    /// </summary>
    public static readonly Line DailyWith = new("{0} 스테이지 {1}, 보통", "Stage {1} with {0}, normal", "ステージ{1}、{0}、ふつう");
    public static readonly Line DailyLocked = new("이 스테이지는 아직 잠겨 있습니다", "This stage is still locked", "このステージはまだロックされています");

    /// <summary>A text with its blanks filled, in the current language.</summary>
    public static string Fill(Line line, params object[] values) =>
        string.Format(CultureInfo.InvariantCulture, line.Now, values);

    /// <summary>Hours and minutes, as the day's time left is shown.</summary>
    public static string HoursMinutes(TimeSpan left)
    {
        // A deadline already passed shows as 0:00; without this, minus 90 minutes would print as
        // "-1:-30".
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        // TotalHours is cut to whole hours, so a span over a day keeps its full count: 25 hours 5
        // minutes gives "25:05", where Hours would give 1. Seconds are dropped, so the last 59
        // seconds read "0:00".
        return string.Create(CultureInfo.InvariantCulture, $"{(int)left.TotalHours}:{left.Minutes:00}");
    }

    /// <summary>
    /// Has to follow the lines it lists, because static fields are initialized from top to bottom.
    /// A line missing here is not reported by All, and its characters may then be absent from the
    /// atlas.
    /// </summary>
    static readonly Line[] Lines =
    {
        SignInTitle, Address, AddressNone, Name, NameHint, SignIn, SignOut, SignedInAs, SignedInHere, SignedOut, NeedName,
        World, Top, AroundYou, YourRank, NotRanked, Loading, Empty, Previous, Next, Watch, LocalRecords, DailyBoard,
        Daily, DailyLeft, DailyServer, DailyOffline, DailyPlay, DailyWith, DailyLocked,
    };

    /// <summary>Every text here for the glyph atlas, with the printable ASCII a typed address or name is made of.</summary>
    public static IEnumerable<string> All()
    {
        // Blanks are cut out because they are replaced before display: "Signed in as {0}" is
        // yielded as "Signed in as ". Only {0} to {2} are handled, so a line with a fourth blank
        // needs another Replace.
        foreach (var l in Lines)
            foreach (var s in l.All())
                yield return s.Replace("{0}", "", StringComparison.Ordinal).Replace("{1}", "", StringComparison.Ordinal).Replace("{2}", "", StringComparison.Ordinal);
        // The length is 95: codes 0x20 (space) to 0x7e (tilde), stopping before the control
        // character 0x7f.
        var ascii = new char[0x7f - 0x20];
        for (int i = 0; i < ascii.Length; i++) ascii[i] = (char)(0x20 + i);
        yield return new string(ascii);
        yield return "◀▶";
    }
}
