/*
 * Holds the fixed wording of the stage select and the settings, and lists it again as plain
 * strings. Callers read a triple directly by field, or by index through LockedStageNames,
 * LockLines and StageNumbers, which serve the stage cards. AllWords repeats the triples for All,
 * which adds a few strings that belong to no triple. Text added here must also go into AllWords,
 * or its characters may be missing from the glyph atlases.
 */
namespace Dashguard.Game.Content;

/// <summary>
/// The words of the stage select and the settings, as Korean, English and Japanese triples. The
/// stage names and lock lines are written into the cards by code every frame, so they are listed
/// here for the glyph atlases as well.
/// </summary>
public static class FrontTexts
{
    public static readonly HudTexts.Words Stage1Name = new("사원 들판", "Temple Field", "寺の野原");
    public static readonly HudTexts.Words Stage2Name = new("Tessaro 산", "Tessaro Mountain", "Tessaro山");
    /// <summary>
    /// The boss's name is spelled out inside each translation, so renaming a boss means editing the
    /// three strings of its lock line by hand.
    /// </summary>
    public static readonly HudTexts.Words Stage2Lock = new("[Dunmarr 처치 시 잠금 해제]", "[Kill Dunmarr for unlock]", "[Dunmarr処置時にロック解除]");
    public static readonly HudTexts.Words Stage3Name = new("Orvane", "Orvane", "Orvane");
    /// <summary>
    /// Names that are the same in the three languages still fill all three places, because readers
    /// choose by language without a fallback here.
    /// </summary>
    public static readonly HudTexts.Words Stage3Lock = new("[Skeln 처치 시 잠금 해제]", "[Kill Skeln for unlock]", "[Skeln処置時にロック解除]");
    // The English name ends with a space, as it always has.
    public static readonly HudTexts.Words Stage4Name = new("Marrowin 유곽", "Marrowin Redlight District ", "Marrowin遊郭");
    public static readonly HudTexts.Words Stage4Lock = new("[Morvain 처치 시 잠금 해제]", "[Kill Morvain for unlock]", "[Morvain処置時にロック解除]");

    /// <summary>Stages 2, 3 and 4 (index 0, 1, 2): the name once unlocked.</summary>
    public static readonly HudTexts.Words[] LockedStageNames = { Stage2Name, Stage3Name, Stage4Name };
    /// <summary>Stages 2, 3 and 4 (index 0, 1, 2): the line that says which boss opens it.</summary>
    public static readonly HudTexts.Words[] LockLines = { Stage2Lock, Stage3Lock, Stage4Lock };

    /// <summary>
    /// Indexed from stage 1, unlike the two arrays above, which start at stage 2: stage 3 is
    /// StageNumbers[2] but LockedStageNames[1] and LockLines[1].
    /// </summary>
    public static readonly HudTexts.Words[] StageNumbers =
    {
        new("스테이지 1", "STAGE 1", "ステージ 1"),
        new("스테이지 2", "STAGE 2", "ステージ 2"),
        new("스테이지 3", "STAGE 3", "ステージ 3"),
        new("스테이지 4", "STAGE 4", "ステージ 4"),
    };

    public static readonly HudTexts.Words SelectTitle = new("스테이지 선택", "Choose a stage", "ステージ選択");
    public static readonly HudTexts.Words Best = new("최고 기록", "Best", "最高記録");
    public static readonly HudTexts.Words Easy = new("쉬움", "Easy", "かんたん");
    public static readonly HudTexts.Words Normal = new("보통", "Normal", "ふつう");
    public static readonly HudTexts.Words Hard = new("어려움", "Hard", "むずかしい");
    /// <summary>
    /// Quotes the difficulty names in each language, so it has to change together with Easy, Normal
    /// and Hard.
    /// </summary>
    public static readonly HudTexts.Words RecordsNotice = new(
        "기록은 보통과 어려움에서만 남습니다. 쉬움은 기록되지 않습니다.",
        "Records are kept on normal and hard; easy keeps none.",
        "記録が残るのはふつうとむずかしいだけ。かんたんは記録されません。");
    public static readonly HudTexts.Words Start = new("출발", "START", "出発");
    public static readonly HudTexts.Words Back = new("뒤로", "Back", "戻る");
    public static readonly HudTexts.Words DragHint = new("좌우로 밀어 스테이지를 고르세요", "Swipe left or right to pick a stage", "左右にスワイプしてステージを選択");

    public static readonly HudTexts.Words SettingTitle = new("설정", "Settings", "設定");
    public static readonly HudTexts.Words Music = new("배경음", "Music", "BGM");
    public static readonly HudTexts.Words Effects = new("효과음", "Effects", "効果音");
    public static readonly HudTexts.Words SignIn = new("로그인", "Sign in", "ログイン");
    public static readonly HudTexts.Words SignOut = new("로그아웃", "Sign out", "ログアウト");
    public static readonly HudTexts.Words Leaderboards = new("순위표", "Leaderboards", "ランキング");
    public static readonly HudTexts.Words Achievements = new("업적", "Achievements", "実績");
    public static readonly HudTexts.Words LanguageButton = new("언어", "Language", "言語");
    public static readonly HudTexts.Words Community = new("커뮤니티", "Community", "コミュニティ");
    public static readonly HudTexts.Words OtherGames = new("다른 게임", "More games", "他のゲーム");
    public static readonly HudTexts.Words ResetData = new("데이터 초기화", "Erase data", "データ初期化");
    public static readonly HudTexts.Words Title = new("타이틀", "Title", "タイトル");
    public static readonly HudTexts.Words MissingScene = new(
        "이 장면은 아직 준비되지 않았습니다.", "This part of the game is not ready yet.", "この場面はまだ準備中です。");

    /// <summary>
    /// Has to stay below the fields and StageNumbers: initialisers run from top to bottom, and
    /// indexing StageNumbers before it was set would throw. LockedStageNames and LockLines need no
    /// entry, since they only reuse triples listed here by name.
    /// </summary>
    static readonly HudTexts.Words[] AllWords =
    {
        Stage1Name, Stage2Name, Stage2Lock, Stage3Name, Stage3Lock, Stage4Name, Stage4Lock,
        StageNumbers[0], StageNumbers[1], StageNumbers[2], StageNumbers[3],
        SelectTitle, Best, Easy, Normal, Hard, RecordsNotice, Start, Back, DragHint,
        SettingTitle, Music, Effects, SignIn, SignOut, Leaderboards, Achievements, LanguageButton,
        Community, OtherGames, ResetData, Title, MissingScene,
    };

    public static IEnumerable<string> All()
    {
        // The 33 triples give 99 strings, and the three literals below bring the total to 102;
        // repeats are not removed.
        foreach (var w in AllWords) { yield return w.Kor; yield return w.Eng; yield return w.Jap; }
        // The record line shows these when there is no number to show.
        yield return "E-Z";
        yield return "9999";
        // Covers the ten digits, so a number of any value can be drawn; "9999" alone would bring
        // in only the 9.
        yield return "0123456789";
    }
}
