using System.Diagnostics.Tracing;

/// <summary>
/// Where a crowd run's bytes go: the runtime's allocation samples (one about every 100 KB
/// allocated, with the type that crossed the mark) summed by type over a long crowd run. A type's
/// share of the samples is its share of the bytes, to within the sampling.
/// </summary>
sealed class AllocationSampler : EventListener
{
    const int AllocationTick = 10;
    readonly Dictionary<string, (int samples, long bytes)> byType = new();
    readonly int thread = Environment.CurrentManagedThreadId;
    public bool Recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Keyword 0x1 is the collector's; allocation samples come at the verbose level.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventId != AllocationTick || e.Payload == null || e.PayloadNames == null) return;
        int ti = e.PayloadNames.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("AllocationAmount64");
        if (ti < 0) return;
        string type = e.Payload[ti] as string ?? "?";
        long amount = ai >= 0 && e.Payload[ai] is ulong a ? (long)a : 100_000;
        lock (byType)
        {
            byType.TryGetValue(type, out var v);
            byType[type] = (v.samples + 1, v.bytes + amount);
        }
    }

    public void Print(long totalBytes, int frames)
    {
        List<KeyValuePair<string, (int samples, long bytes)>> rows;
        lock (byType) rows = byType.OrderByDescending(kv => kv.Value.samples).ToList();
        int all = rows.Sum(r => r.Value.samples);
        Console.WriteLine($"{totalBytes} B on the game's thread over {frames} frames ({(double)totalBytes / frames:F0} B/frame), {all} samples (every process thread):");
        foreach (var (type, (samples, _)) in rows)
            Console.WriteLine($"  {100.0 * samples / Math.Max(1, all),5:F1} %  ~{(double)totalBytes * samples / Math.Max(1, all) / frames,6:F0} B/frame  {type}");
    }
}

static class AllocProfile
{
    /// <summary>A crowd run of N demons for many frames with the allocation samples on.</summary>
    public static void Run(string scene, int crowd, ulong seed, int frames)
    {
        using var sampler = new AllocationSampler();
        CrowdBench.Run(scene, crowd, seed, blockFrames: 300);
        var r = CrowdBench.Run(scene, crowd, seed, blockFrames: frames / 5, measuring: on => sampler.Recording = on);
        Console.WriteLine($"crowd {crowd}: {r.BytesPerFrame:F0} B/frame, {r.Kills} kills, {r.Gen0} gen-0 collections");
        sampler.Print((long)(r.BytesPerFrame * frames), frames);
    }
}
