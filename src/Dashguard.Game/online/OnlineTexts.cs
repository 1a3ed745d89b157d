/*
 * Holds the wording shown for sign-in and for a sent run, each text in Korean, English and
 * Japanese, in that order. Of picks the text for a failed call, while the run texts are left for
 * the caller to choose and fill in. All lists the fields by hand for the glyph atlas, so a new
 * text must be added there too or its characters may lack glyphs.
 */
using Line = Dashguard.Game.ServicesTexts.Line;

namespace Dashguard.Game.Online;

/// <summary>What the game says of its server, in its three languages.</summary>
public static class OnlineTexts
{
    public static readonly Line SigningIn = new("로그인 중…", "Signing in…", "サインイン中…");
    public static readonly Line NameTaken = new("이미 쓰이는 이름입니다", "That name is taken", "その名前は使われています");
    public static readonly Line Refused = new("서버가 거절했습니다", "The server refused", "サーバーに拒否されました");
    /// <summary>
    /// Also the fallback in Of: NotFound has no case of its own and ends here.
    /// </summary>
    public static readonly Line Unreachable = new("서버에 연결할 수 없습니다", "The server cannot be reached", "サーバーに接続できません");
    public static readonly Line SignedOutByServer = new("다시 로그인해 주세요", "Please sign in again", "もう一度サインインしてください");
    public static readonly Line Busy = new("잠시 후 다시 시도해 주세요", "Try again in a moment", "しばらくしてからもう一度");
    /// <summary>
    /// Of returns this for no failure, so a caller that wants it must name it.
    /// </summary>
    public static readonly Line BadAddress = new("서버 주소가 올바르지 않습니다", "That is not a server address", "サーバーのアドレスが正しくありません");

    public static readonly Line Sending = new("기록 전송 중…", "Sending the run…", "記録を送信中…");
    public static readonly Line Checking = new("서버가 확인하는 중…", "The server is checking the run…", "サーバーが確認中…");
    /// <summary>
    /// {0} takes the rank, so rank 12 reads "Verified: world rank 12"; SendStatus.Rank can be null,
    /// which needs the next text instead.
    /// </summary>
    public static readonly Line Verified = new("확인됨: 세계 {0}위", "Verified: world rank {0}", "確認済み: 世界{0}位");
    public static readonly Line VerifiedNoRank = new("확인됨", "Verified", "確認済み");
    public static readonly Line Offline = new("오프라인: 나중에 보냅니다", "Offline: it will be sent later", "オフライン: 後で送信します");
    public static readonly Line RunRefused = new("거절됨: {0}", "Refused: {0}", "拒否: {0}");

    /// <summary>Every text here, for the glyph atlas.</summary>
    public static IEnumerable<string> All() =>
        new[] { SigningIn, NameTaken, Refused, Unreachable, SignedOutByServer, Busy, BadAddress, Sending, Checking, Verified, VerifiedNoRank, Offline, RunRefused }
            .SelectMany(l => l.All())
            // The digits and the words put in for {0} are in the atlas already.
            .Select(t => t.Replace("{0}", "", StringComparison.Ordinal));

    /// <summary>Why a call failed, for the player.</summary>
    public static Line Of(CallFailure failure) => failure switch
    {
        CallFailure.NameTaken => NameTaken,
        CallFailure.Refused => Refused,
        CallFailure.SignedOut => SignedOutByServer,
        CallFailure.Busy => Busy,
        _ => Unreachable,
    };
}
