/*
 * Holds the fixed wording of these screens in three languages and turns board values and unlock
 * dates into display strings. A screen reads a Line through Now, which picks the language at each
 * read, so a string already built keeps its old language until it is built again. Boards and
 * Achievements are looked up by slot with ordinal, case-sensitive keys. AllStrings walks the same
 * data to collect the characters the font atlases need, so a text added here must also be
 * reachable from there.
 */
using System.Globalization;

namespace Dashguard.Game;

/// <summary>The texts of the leaderboard and achievement screens and of the data-reset question.</summary>
public static class ServicesTexts
{
    /// <summary>One text in the game's three languages.</summary>
    public sealed record Line(string Kor, string Eng, string Jap)
    {
        /// <summary>The version for the current language.</summary>
        public string Now => TextManager.Pick(Kor, Eng, Jap);

        /// <summary>
        /// Yields all three versions whatever the current language is, so glyphs gathered from it
        /// still cover the screens after a language switch.
        /// </summary>
        public IEnumerable<string> All()
        {
            yield return Kor;
            yield return Eng;
            yield return Jap;
        }
    }

    public static readonly Line LeaderboardsTitle = new("리더보드", "Leaderboards", "リーダーボード");
    public static readonly Line AchievementsTitle = new("업적", "Achievements", "実績");
    public static readonly Line Close = new("닫기", "Close", "閉じる");
    public static readonly Line NoRecord = new("기록 없음", "No record", "記録なし");
    public static readonly Line Locked = new("잠김", "Locked", "未解除");
    /// <summary>
    /// UnlockedOn puts a space and the date after this word, so each version has to read well in
    /// front of a date.
    /// </summary>
    public static readonly Line Unlocked = new("달성", "Unlocked", "解除");
    public static readonly Line SignedOut = new("로그아웃 상태: 새 기록은 저장되지 않습니다", "Signed out: new records are not kept", "ログアウト中: 新しい記録は保存されません");
    /// <summary>
    /// BoardValue appends this with no separator, so the English version carries its own leading
    /// space: 75 becomes "75 s", but "75초" and "75秒".
    /// </summary>
    public static readonly Line SecondsUnit = new("초", " s", "秒");

    public static readonly Line ResetQuestion = new("모든 저장 데이터를 지울까요?", "Erase all saved data?", "すべてのセーブデータを消去しますか?");
    public static readonly Line ResetDetail = new(
        "기록, 해금, 음량, 언어 설정이 모두 지워지고 게임이 종료됩니다.",
        "Records, unlocks, volumes and language are erased, and the game closes.",
        "記録、解放、音量、言語がすべて消去され、ゲームが終了します。");
    public static readonly Line ResetYes = new("지우기", "Erase", "消去");
    public static readonly Line ResetNo = new("취소", "Cancel", "キャンセル");

    /// <summary>Leaderboard names by slot, in <see cref="ServicesSettings.BoardSlots"/> order.</summary>
    public static readonly IReadOnlyDictionary<string, Line> Boards = new Dictionary<string, Line>(StringComparer.Ordinal)
    {
        ["S1"] = new("스테이지 1 최고 점수", "Stage 1 best score", "ステージ1 最高スコア"),
        ["S2"] = new("스테이지 2 최고 점수", "Stage 2 best score", "ステージ2 最高スコア"),
        ["S3"] = new("스테이지 3 최단 시간", "Stage 3 fastest time", "ステージ3 最速タイム"),
        ["S4"] = new("스테이지 4 최고 점수", "Stage 4 best score", "ステージ4 最高スコア"),
        ["C1"] = new("스테이지 1 최대 콤보", "Stage 1 longest combo", "ステージ1 最大コンボ"),
        ["C2"] = new("스테이지 2 최대 콤보", "Stage 2 longest combo", "ステージ2 最大コンボ"),
        ["C4"] = new("스테이지 4 최대 콤보", "Stage 4 longest combo", "ステージ4 最大コンボ"),
    };

    /// <summary>Achievement names and what earns them, by slot.</summary>
    public static readonly IReadOnlyDictionary<string, (Line Name, Line Describe)> Achievements =
        new Dictionary<string, (Line, Line)>(StringComparer.Ordinal)
        {
            // The thresholds here are only wording. Those of A1 to A3 agree with
            // ComboManager.WindowOver, where comboCount > 5, > 11 and > 23 mean 6, 12 and 24 or
            // more; a change there needs all three languages changed here.
            ["A1"] = (new("6연속", "Six in a row", "6連続"), new("6콤보 이상 달성", "A combo of 6 or more", "6コンボ以上")),
            ["A2"] = (new("12연속", "Twelve in a row", "12連続"), new("12콤보 이상 달성", "A combo of 12 or more", "12コンボ以上")),
            ["A3"] = (new("24연속", "Twenty-four in a row", "24連続"), new("24콤보 이상 달성", "A combo of 24 or more", "24コンボ以上")),
            ["A4"] = (new("1스테이지 사냥꾼", "Stage 1 hunter", "ステージ1の狩人"), new("스테이지 1 한 판에 50마리 처치", "Slay 50 demons in one stage 1 run", "ステージ1の1回で50匹退治")),
            ["A5"] = (new("1스테이지 토벌자", "Stage 1 slayer", "ステージ1の討伐者"), new("스테이지 1 한 판에 100마리 처치", "Slay 100 demons in one stage 1 run", "ステージ1の1回で100匹退治")),
            ["A6"] = (new("1스테이지 달인", "Stage 1 master", "ステージ1の達人"), new("스테이지 1 한 판에 200마리 처치", "Slay 200 demons in one stage 1 run", "ステージ1の1回で200匹退治")),
            ["A7"] = (new("2스테이지 사냥꾼", "Stage 2 hunter", "ステージ2の狩人"), new("스테이지 2 한 판에 50마리 처치", "Slay 50 demons in one stage 2 run", "ステージ2の1回で50匹退治")),
            ["A8"] = (new("2스테이지 토벌자", "Stage 2 slayer", "ステージ2の討伐者"), new("스테이지 2 한 판에 100마리 처치", "Slay 100 demons in one stage 2 run", "ステージ2の1回で100匹退治")),
            ["A9"] = (new("2스테이지 달인", "Stage 2 master", "ステージ2の達人"), new("스테이지 2 한 판에 200마리 처치", "Slay 200 demons in one stage 2 run", "ステージ2の1回で200匹退治")),
        };

    /// <summary>A leaderboard value as shown: the stage-3 board holds seconds.</summary>
    public static string BoardValue(string slot, long value)
    {
        // Invariant formatting adds no group separators and writes minus as a plain hyphen, so
        // 12500 gives "12500" whatever the system's culture.
        string digits = value.ToString(CultureInfo.InvariantCulture);
        // The slot is only compared, not looked up in Boards, so an unknown slot gives plain
        // digits instead of throwing.
        return slot == ServicesSettings.FastestTimeSlot ? digits + SecondsUnit.Now : digits;
    }

    /// <summary>"Unlocked" with the UTC date of the first unlock.</summary>
    public static string UnlockedOn(DateTime utc) =>
        Unlocked.Now + " " + utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Every string these screens can show, for the font atlases (numbers and dates use these digits).</summary>
    public static IEnumerable<string> AllStrings()
    {
        // This list is kept by hand: a new single Line left out of it compiles, but its glyphs
        // reach the atlases only if another string happens to share them.
        Line[] singles =
        {
            LeaderboardsTitle, AchievementsTitle, Close, NoRecord, Locked, Unlocked, SignedOut, SecondsUnit,
            ResetQuestion, ResetDetail, ResetYes, ResetNo,
        };
        foreach (var l in singles)
            foreach (var s in l.All()) yield return s;
        // Boards and achievements are read from their dictionaries, so a new entry there is
        // collected without a change here.
        foreach (var l in Boards.Values)
            foreach (var s in l.All()) yield return s;
        foreach (var (name, describe) in Achievements.Values)
        {
            foreach (var s in name.All()) yield return s;
            foreach (var s in describe.All()) yield return s;
        }
        // Covers what is formatted at run time: digits, the hyphens of a yyyy-MM-dd date and a
        // minus sign. The space UnlockedOn inserts already occurs in texts such as "No record".
        yield return "0123456789-";
    }
}
