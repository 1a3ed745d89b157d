/*
 * Keeps each label and message of the runs list and the run viewer as one entry with a Korean, an
 * English and a Japanese version, in that order. Screens hold an entry and call Now on it, which
 * picks the version at the moment of the call, so a string stored earlier does not follow a later
 * change of language. All walks the private AllWords table instead and gives out the three
 * versions of each entry, whatever language is chosen.
 */
namespace Dashguard.Game.Content;

/// <summary>The words of the kept-runs list and of the viewer that plays a run back.</summary>
public static class WatchTexts
{
    public static readonly HudTexts.Words RunsButton = new("내 플레이", "My runs", "マイプレイ");
    public static readonly HudTexts.Words RunsTitle = new("내 플레이 다시 보기", "Watch my runs", "マイプレイを見る");
    public static readonly HudTexts.Words Best = new("최고 기록", "Best", "ベスト");
    public static readonly HudTexts.Words Recent = new("최근", "Recent", "最近");
    public static readonly HudTexts.Words Watch = new("보기", "Watch", "見る");
    public static readonly HudTexts.Words NoRuns = new(
        "아직 남은 플레이가 없습니다.\n스테이지를 플레이하면 여기에 남습니다.",
        "No runs yet.\nEvery stage you play is kept here.",
        "まだプレイがありません。\nステージを遊ぶとここに残ります。");
    public static readonly HudTexts.Words Page = new("쪽", "Page", "ページ");

    /// <summary>Who played the run on the banner, when it is the player's own.</summary>
    public static readonly HudTexts.Words You = new("나", "You", "あなた");
    /// <summary>
    /// The trailing space belongs to the text in all three languages: a number appended straight
    /// after it still stands apart.
    /// </summary>
    public static readonly HudTexts.Words Score = new("점수 ", "Score ", "スコア ");
    public static readonly HudTexts.Words Paused = new("일시 정지", "Paused", "一時停止");
    public static readonly HudTexts.Words Finished = new("재생 끝", "Finished", "再生終了");
    public static readonly HudTexts.Words Leave = new("나가기", "Leave", "戻る");
    public static readonly HudTexts.Words Fetching = new("플레이를 받는 중…", "Fetching the run…", "プレイを受信中…");

    public static readonly HudTexts.Words Refused = new("이 플레이는 재생할 수 없습니다", "This run cannot be played", "このプレイは再生できません");
    /// <summary>Followed by the two versions: the recording's and this game's.</summary>
    public static readonly HudTexts.Words OtherRules = new(
        "다른 버전의 규칙으로 기록된 플레이입니다.\n이 게임으로 재생하면 다른 게임이 됩니다.",
        "It was played by another version of the rules:\nplayed by this game's, it would be a different game.",
        "別のバージョンのルールで記録されたプレイです。\nこのゲームで再生すると別のゲームになります。");
    /// <summary>
    /// Needs formatting before it is shown: {0} is the recording's version and {1} this game's, so
    /// 3 and 5 give "Recorded with version 3 · this game plays 5".
    /// </summary>
    public static readonly HudTexts.Words RulesVersions = new("기록의 규칙 버전 {0} · 이 게임 {1}", "Recorded with version {0} · this game plays {1}", "記録のルール {0} · このゲーム {1}");
    public static readonly HudTexts.Words Unreadable = new("재생 파일을 읽을 수 없습니다.", "The recording could not be read.", "記録を読み込めませんでした。");
    public static readonly HudTexts.Words Empty = new("이 기록에는 플레이가 들어 있지 않습니다.", "The recording holds no play.", "この記録にはプレイが入っていません。");
    public static readonly HudTexts.Words NoScene = new("이 게임에 없는 장면의 기록입니다.", "It was recorded in a scene this game does not have.", "このゲームにない場面の記録です。");
    public static readonly HudTexts.Words FetchFailed = new("플레이를 받지 못했습니다.", "The run could not be fetched.", "プレイを受信できませんでした。");
    public static readonly HudTexts.Words NothingToWatch = new("볼 플레이가 없습니다.", "There is no run to watch.", "見るプレイがありません。");

    /// <summary>
    /// Must stay below the entries: static fields are initialized in textual order, so an entry
    /// declared further down would be stored here before it had its value. A new entry has to be
    /// added by hand, or All leaves it out.
    /// </summary>
    static readonly HudTexts.Words[] AllWords =
    {
        RunsButton, RunsTitle, Best, Recent, Watch, NoRuns, Page, You, Score, Paused, Finished, Leave, Fetching,
        Refused, OtherRules, RulesVersions, Unreadable, Empty, NoScene, FetchFailed, NothingToWatch,
    };

    public static IEnumerable<string> All()
    {
        foreach (var w in AllWords) { yield return w.Kor; yield return w.Eng; yield return w.Jap; }
        yield return "1x 2x 4x";
        // Digits and number punctuation come from values filled in at run time, so the table alone
        // does not supply them.
        yield return "0123456789:-/.";
    }

    /// <summary>The version for the language now chosen.</summary>
    public static string Now(this HudTexts.Words w) => TextManager.Pick(w.Kor, w.Eng, w.Jap);
}
