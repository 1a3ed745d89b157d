/*
 * Pairs each kind of DataNotice with its banner words. The English text is taken from DurableFile,
 * so rewording it there leaves the Korean and Japanese here behind until they are edited to match.
 */
using Dashguard.Core;

namespace Dashguard.Game.Content;

/// <summary>What the notice banner says about the player's saved data, in the three languages.</summary>
public static class NoticeTexts
{
    public static readonly HudTexts.Words Restored = new(
        "저장된 데이터를 읽을 수 없어 따로 보관했습니다. 이전 저장을 복원했습니다.",
        DurableFile.NoticeRestored,
        "保存データを読み込めなかったため別に保管し、前回の保存を復元しました。");
    /// <summary>
    /// Unlike Restored, this says nothing about data being set aside, because there was no save to
    /// set aside.
    /// </summary>
    public static readonly HudTexts.Words MissingRestored = new(
        "저장된 데이터가 없어 이전 저장을 복원했습니다.",
        DurableFile.NoticeMissingRestored,
        "保存データが見つからなかったため、前回の保存を復元しました。");
    public static readonly HudTexts.Words Defaults = new(
        "저장된 데이터를 읽을 수 없어 따로 보관했습니다. 처음 상태로 시작합니다.",
        DurableFile.NoticeDefaults,
        "保存データを読み込めなかったため別に保管し、初期状態から始めます。");
    /// <summary>
    /// The text promises that progress is retained and saving is retried, so it holds only while
    /// the saving code does both.
    /// </summary>
    public static readonly HudTexts.Words SaveFailed = new(
        "진행 상황을 저장하지 못했습니다. 기록은 남아 있으며 다시 저장을 시도합니다.",
        DurableFile.NoticeSaveFailed,
        "進行状況を保存できませんでした。記録は保持され、もう一度保存を試みます。");

    /// <summary>The words for a notice; null for none.</summary>
    public static HudTexts.Words? For(DataNotice notice) => notice switch
    {
        DataNotice.Restored => Restored,
        DataNotice.MissingRestored => MissingRestored,
        DataNotice.Defaults => Defaults,
        DataNotice.SaveFailed => SaveFailed,
        _ => null,
    };

    public static IEnumerable<string> All()
    {
        // A new notice needs an entry here as well as a case in For, which otherwise returns null
        // for it.
        foreach (var w in new[] { Restored, MissingRestored, Defaults, SaveFailed }) { yield return w.Kor; yield return w.Eng; yield return w.Jap; }
    }
}
