using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Dashguard.Core;
using Dashguard.Game.Content;
using Dashguard.Game.Scenes;

namespace Dashguard.Game;

/// <summary>
/// The ghost of the best race: every race on a difficulty that keeps times records the character's
/// path a few times a second; the race that sets the best time keeps its path beside the records,
/// and later races draw that character as a pale ghost along it, with the split against it at the
/// hand-over and at the end. It only watches: nothing of it changes play or the records.
/// </summary>
public sealed class GhostRun : Behaviour
{
    /// <summary>Seconds of game time between two recorded points.</summary>
    public const float Step = 0.2f;
    /// <summary>The preference that turns the ghost off (0) or on (1, the default).</summary>
    public const string SettingKey = "ghostKey";

    public Text? split;
    public Color ahead = Color.Hex("#6dff8a"), behind = Color.Hex("#ff6b6b");

    /// <summary>A stored race: its character, its time, its time at the hand-over, its path.</summary>
    public sealed record Path(int Character, int Time, int Handover, List<Vector2> Points);

    public Path? Best { get; private set; }
    public string? FilePath { get; private set; }
    public GameObject? Ghost { get; private set; }

    readonly List<Vector2> points = new();
    int handover = -1;
    int bestBefore;
    bool ended;
    float clock;

    public static string? FileFor(string scene, string? dataDir) =>
        dataDir == null || !KeepsGhost(scene) ? null : System.IO.Path.Combine(dataDir, "ghost-" + scene + ".json");

    /// <summary>A ghost is kept on the race wherever it keeps a record time.</summary>
    static bool KeepsGhost(string scene) => StageTable.Find(scene) is { Stage.IsRace: true, Row.RecordKey: not null };

    protected override void Start()
    {
        string scene = Scenes.ActiveScene;
        FilePath = FileFor(scene, LocalGameServicesClient.DataFolderOf(Engine.Prefs));
        if (FilePath == null || StageTable.Find(scene)?.Row.RecordKey is not { } recordKey) return;
        bestBefore = Engine.Prefs.GetInt(recordKey, 999);
        var read = DurableFile.Read(FilePath, text => Parse(text) != null, Log);
        Best = read.Contents != null ? Parse(read.Contents) : null;
        StartCoroutine(Record());
        split?.GameObject.SetActive(false);
    }

    IEnumerator<Wait> Record()
    {
        var gm = GameManager.instance;
        while (true)
        {
            var player = Player.instance;
            if (player != null && gm != null && !gm.isGameOver)
            {
                var p = player.Transform.Position;
                points.Add(new Vector2(p.X, p.Y));
                // The hand-over puts the character far up the train in one step.
                if (handover < 0 && p.X > 400)
                {
                    handover = gm.trainTime;
                    if (Best != null && Best.Handover >= 0) ShowSplit(handover - Best.Handover);
                }
            }
            yield return Wait.Seconds(Step);
        }
    }

    protected override void Update()
    {
        var gm = GameManager.instance;
        var player = Player.instance;
        if (player != null) clock += Time.Delta;
        MoveGhost(player);
        if (ended || gm == null || !gm.isGameOver) return;
        ended = true;
        // The same rule as the record itself: alive at the end and strictly faster.
        bool alive = player != null;
        if (alive && Best != null) ShowSplit(gm.trainTime - Best.Time);
        if (alive && gm.trainTime < bestBefore && FilePath != null)
            DurableFile.Write(FilePath, Serialize(new Path(player!.playerIndex, gm.trainTime, handover, points)), Log);
    }

    void MoveGhost(Player? player)
    {
        if (Best == null || Best.Points.Count == 0 || Engine.Prefs.GetInt(SettingKey, 1) == 0 || player == null)
        {
            Ghost?.SetActive(false);
            return;
        }
        if (Ghost == null) MakeGhost();
        float f = clock / Step;
        int i = Math.Min((int)f, Best.Points.Count - 1);
        int j = Math.Min(i + 1, Best.Points.Count - 1);
        var a = Best.Points[i];
        var b = Best.Points[j];
        // A jump (the hand-over) is not drawn as a flight along the train.
        var at = Vector2.Distance(a, b) > 20 ? a : DetLinear.Lerp(a, b, Math.Clamp(f - i, 0, 1));
        Ghost!.SetActive(true);
        Ghost.Transform.Position = new Vector3(at, 0);
    }

    void MakeGhost()
    {
        int k = Math.Clamp(Best!.Character, 0, Cast.Heroes.Length - 1);
        var hero = Cast.Heroes[k];
        Ghost = Engine.Instantiate(new Template("ghost", () =>
        {
            var go = new GameObject("ghost");
            // A pale halo, so the ghost reads as one against the sky and the cars.
            var halo = new GameObject("halo", go.Transform, Vector3.Zero);
            halo.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
            halo.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("circle"), Color = new Color(0.7f, 0.95f, 1f, 0.22f), SortingOrder = 28 });
            go.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji(hero.Emoji, 1.15f), Color = new Color(0.55f, 0.85f, 1f, 0.55f), SortingOrder = 29, Outline = true });
            go.AddComponent(new Animator
            {
                Set = new AnimSet("ghost", new AnimState { Name = "float", Frames = new[] { Sprite.Emoji(hero.Emoji, 1.15f) }, Motion = new Motion { BobHeight = 0.06f, BobRate = 1.2f } }),
                Entry = "float",
            });
            return go;
        }));
    }

    void ShowSplit(int seconds)
    {
        if (split == null) return;
        split.GameObject.SetActive(true);
        split.Value = (seconds <= 0 ? "-" : "+") + Math.Abs(seconds).ToString(CultureInfo.InvariantCulture) + " s";
        split.Color = seconds <= 0 ? ahead : behind;
    }

    public static string Serialize(Path p)
    {
        var sb = new StringBuilder();
        sb.Append("{\"version\":1,\"character\":").Append(p.Character.ToString(CultureInfo.InvariantCulture))
          .Append(",\"time\":").Append(p.Time.ToString(CultureInfo.InvariantCulture))
          .Append(",\"handover\":").Append(p.Handover.ToString(CultureInfo.InvariantCulture))
          .Append(",\"path\":[");
        for (int i = 0; i < p.Points.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('[').Append(p.Points[i].X.ToString("0.###", CultureInfo.InvariantCulture)).Append(',')
              .Append(p.Points[i].Y.ToString("0.###", CultureInfo.InvariantCulture)).Append(']');
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>A stored race, or null when the text is not one (a damaged file is set aside by its reader).</summary>
    public static Path? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var r = doc.RootElement;
            if (r.GetProperty("version").GetInt32() != 1) return null;
            var points = new List<Vector2>();
            foreach (var pt in r.GetProperty("path").EnumerateArray())
            {
                if (pt.GetArrayLength() != 2) return null;
                float x = pt[0].GetSingle(), y = pt[1].GetSingle();
                if (!float.IsFinite(x) || !float.IsFinite(y)) return null;
                points.Add(new Vector2(x, y));
            }
            int time = r.GetProperty("time").GetInt32();
            if (time < 0 || points.Count == 0) return null;
            return new Path(r.GetProperty("character").GetInt32(), time, r.GetProperty("handover").GetInt32(), points);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return null;
        }
    }
}
