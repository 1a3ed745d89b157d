using System.Globalization;
using System.Text;

namespace Dashguard.Game.Runs;

/// <summary>
/// Where a stage run ended: its counters, its hearts, the stage-3 clock and how many frames it
/// lasted. A kept run's recording ends with it (its <c># result</c> line), a game claims it when it
/// sends the run, and a replay of the run says it again.
/// </summary>
public readonly record struct RunClaim(int Score, int Kills, int Heads, int MaxCombo, int Hearts, int BossesKilled, float TrainTime, bool GameOver, int Frames)
{
    /// <summary>The line's fields, in the order written.</summary>
    static readonly string[] Keys = ["score", "kills", "heads", "combo", "bosses", "train", "over", "frames", "hearts"];

    /// <summary>The claim as the words after <c># result</c>.</summary>
    public string ToLine()
    {
        var c = CultureInfo.InvariantCulture;
        return new StringBuilder(96)
            .Append("score=").Append(Score.ToString(c))
            .Append(" kills=").Append(Kills.ToString(c))
            .Append(" heads=").Append(Heads.ToString(c))
            .Append(" combo=").Append(MaxCombo.ToString(c))
            .Append(" bosses=").Append(BossesKilled.ToString(c))
            .Append(" train=").Append(TrainTime.ToString("R", c))
            .Append(" over=").Append(GameOver ? '1' : '0')
            .Append(" frames=").Append(Frames.ToString(c))
            .Append(" hearts=").Append(Hearts.ToString(c))
            .ToString();
    }

    /// <summary>
    /// Reads the words after <c># result</c>; false when a field is missing, repeated, unknown or
    /// not a number (a run kept before hearts were written has no claim).
    /// </summary>
    public static bool TryParse(string text, out RunClaim claim)
    {
        claim = default;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = word.IndexOf('=');
            if (eq <= 0 || Array.IndexOf(Keys, word[..eq]) < 0 || !values.TryAdd(word[..eq], word[(eq + 1)..])) return false;
        }
        if (values.Count != Keys.Length) return false;
        var c = CultureInfo.InvariantCulture;
        bool Int(string key, out int v) => int.TryParse(values[key], NumberStyles.AllowLeadingSign, c, out v);
        if (!Int("score", out var score) || !Int("kills", out var kills) || !Int("heads", out var heads) || !Int("combo", out var combo)
            || !Int("bosses", out var bosses) || !Int("frames", out var frames) || !Int("hearts", out var hearts)
            || !float.TryParse(values["train"], NumberStyles.Float, c, out var train) || !float.IsFinite(train)
            || values["over"] is not ("0" or "1"))
            return false;
        claim = new RunClaim(score, kills, heads, combo, hearts, bosses, train, values["over"] == "1", frames);
        return true;
    }

    /// <summary>
    /// The fields in which another claim differs from this one, each as "score: claimed 1235,
    /// replayed 1234"; empty when they agree in every field.
    /// </summary>
    public IReadOnlyList<string> Differences(RunClaim claimed)
    {
        var c = CultureInfo.InvariantCulture;
        var found = new List<string>();
        void Check<T>(string name, T mine, T theirs) where T : IEquatable<T>
        {
            if (!mine.Equals(theirs)) found.Add(string.Create(c, $"{name}: claimed {theirs}, replayed {mine}"));
        }
        Check("score", Score, claimed.Score);
        Check("kills", Kills, claimed.Kills);
        Check("heads", Heads, claimed.Heads);
        Check("combo", MaxCombo, claimed.MaxCombo);
        Check("hearts", Hearts, claimed.Hearts);
        Check("bosses", BossesKilled, claimed.BossesKilled);
        // The clock is compared as written: the same rules give the very same float.
        Check("time", TrainTime, claimed.TrainTime);
        Check("over", GameOver, claimed.GameOver);
        Check("frames", Frames, claimed.Frames);
        return found;
    }
}
