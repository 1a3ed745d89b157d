using System.Globalization;
using Dashguard.Core;
using Dashguard.Game.Online;

namespace Dashguard.Game;

/// <summary>
/// The result panel's line of what became of the run on the server: sending, the server checking,
/// verified with the world rank, offline (sent later) or refused with the server's reason. It
/// speaks only of a run this stage handed to the server (one that set a record, or the day's
/// challenge), and stays empty with no server set. It lives beside the panel, so it counts from
/// the stage's start while the panel is still hidden.
/// </summary>
public sealed class RunSentLine : Behaviour
{
    public Text? line;
    /// <summary>The result panel: the line shows with it.</summary>
    public GameObject? panel;

    /// <summary>The most characters of the server's reason shown: the line keeps to its place on the panel.</summary>
    public const int ReasonLength = 60;

    static readonly Color Sent = Color.Hex("#fff6e8"), Good = Color.Hex("#ffd36e"), Quiet = Color.Hex("#b8b0cc"), Bad = Color.Hex("#ff9a8a");

    int keptBefore = -1;

    protected override void Start() => keptBefore = Session?.RunsKept ?? 0;

    static OnlineSession? Session => GooglePlayManager.instance?.online;

    protected override void Update()
    {
        if (line == null) return;
        var online = Session;
        if (online == null || online.RunsKept <= keptBefore || online.LastRun is not { } last || panel is { ActiveSelf: false })
        {
            line.Value = "";
            return;
        }
        (line.Value, line.Color) = Say(last);
    }

    /// <summary>The line for a run's state, in the current language.</summary>
    public static (string, Color) Say(SendStatus s) => s.State switch
    {
        SendState.Sending => (OnlineTexts.Sending.Now, Sent),
        SendState.Checking => (OnlineTexts.Checking.Now, Sent),
        SendState.Verified when s.Rank is { } rank => (string.Format(CultureInfo.InvariantCulture, OnlineTexts.Verified.Now, rank), Good),
        SendState.Verified => (OnlineTexts.VerifiedNoRank.Now, Good),
        SendState.Offline => (OnlineTexts.Offline.Now, Quiet),
        _ => (string.Format(CultureInfo.InvariantCulture, OnlineTexts.RunRefused.Now, Short(s.Reason)), Bad),
    };

    static string Short(string? reason)
    {
        if (string.IsNullOrWhiteSpace(reason)) return OnlineTexts.Refused.Now;
        var info = new StringInfo(reason.Trim().ReplaceLineEndings(" "));
        return info.LengthInTextElements <= ReasonLength ? info.String : info.SubstringByTextElements(0, ReasonLength - 1) + "…";
    }
}
