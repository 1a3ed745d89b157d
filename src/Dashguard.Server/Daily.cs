using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dashguard.Game.Scenes;

namespace Dashguard.Server;

/// <summary>One stage of a day's challenge: the scene, seed and character every player of the day plays.</summary>
public sealed record DailyStage(int Stage, string Scene, ulong Seed, int Character, string Board);

/// <summary>
/// Each UTC day's challenge: a seed and a character for each stage, drawn from the server's secret
/// and the date. Every server with the same secret names the same challenge, and without the
/// secret nobody can tell tomorrow's.
/// </summary>
public sealed record DailyChallenge(DateOnly Day, IReadOnlyList<DailyStage> Stages)
{
    /// <summary>Characters 0 to 6.</summary>
    public const int Characters = 7;

    public static DateOnly DayOf(DateTimeOffset utc) => DateOnly.FromDateTime(utc.UtcDateTime);

    public static DailyChallenge For(string secret, DateOnly day)
    {
        var key = Encoding.UTF8.GetBytes(secret);
        var stages = new List<DailyStage>(BoardInfo.StageCount);
        for (int n = 1; n <= BoardInfo.StageCount; n++)
        {
            var mac = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"daily {day:yyyy-MM-dd} stage {n}")));
            ulong seed = BinaryPrimitives.ReadUInt64LittleEndian(mac);
            int character = (int)(BinaryPrimitives.ReadUInt32LittleEndian(mac.AsSpan(8)) % Characters);
            stages.Add(new DailyStage(n, BoardScene(n), seed, character, BoardInfo.DailyId(day, n)));
        }
        return new DailyChallenge(day, stages);
    }

    /// <summary>The scene of a stage whose runs reach the boards: its normal row, the one with a board.</summary>
    public static string BoardScene(int stage) =>
        StageTable.Stages.First(s => s.Number == stage).Rows.First(r => r.ScoreBoard != null).Scene;

    /// <summary>The stage whose board scene this is; null for any other scene (another difficulty, a menu).</summary>
    public static int? StageOfBoardScene(string scene) =>
        StageTable.Find(scene) is { } found && found.Row.ScoreBoard != null ? found.Stage.Number : null;

    /// <summary>Why a run of this day's stage is not the challenge (another seed or character); null when it is.</summary>
    public string? Mismatch(int stage, ulong seed, int? character)
    {
        var s = Stages[stage - 1];
        if (seed != s.Seed) return $"the seed {seed} is not the daily challenge's of {Day:yyyy-MM-dd} for stage {stage} ({s.Seed})";
        if (character != s.Character) return $"the character {(character?.ToString(CultureInfo.InvariantCulture) ?? "none")} is not the daily challenge's of {Day:yyyy-MM-dd} for stage {stage} ({s.Character})";
        return null;
    }
}
