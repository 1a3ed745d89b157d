using System.Diagnostics;
using Dashguard.Game.Content;

/// <summary>
/// What the game's sounds cost to make at start: the whole effect bank, each effect alone, and each
/// music loop, in milliseconds of this machine.
/// </summary>
static class SynthTimings
{
    public static void Run()
    {
        var watch = Stopwatch.StartNew();
        var bank = new SoundBank();
        watch.Stop();
        float seconds = 0f;
        foreach (var clip in bank.Clips) seconds += clip.Length;
        Console.WriteLine($"{bank.Clips.Count} effects, {seconds:0.00} s of sound, synthesised in {watch.Elapsed.TotalMilliseconds:0.0} ms");
        foreach (var (name, make) in SoundRecipes.All)
        {
            var one = Stopwatch.StartNew();
            make();
            Console.WriteLine($"  {name,-18} {one.Elapsed.TotalMilliseconds,6:0.00} ms");
        }

        foreach (var name in new[] { "title", "stage1", "boss1", "stage2", "boss2", "stage3", "boss3", "stage4", "boss4" })
        {
            var loop = Stopwatch.StartNew();
            var clip = name switch
            {
                "title" => MusicRecipes.Title(),
                _ when name.StartsWith("stage", StringComparison.Ordinal) => MusicRecipes.Stage(name[^1] - '0'),
                _ => MusicRecipes.Boss(name[^1] - '0'),
            };
            Console.WriteLine($"{name,-7} {clip.Length,5:0.00} s loop rendered in {loop.Elapsed.TotalMilliseconds,6:0.0} ms");
        }
    }
}
