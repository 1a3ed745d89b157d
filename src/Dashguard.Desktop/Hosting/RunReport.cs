/*
 * Builds the exit summary as one indented JSON object from the engine's state and the totals
 * Runner.Finish passes in, with GameFields, which Runner.Run sets before the run, adding its part
 * midway.
 */
using System.Text;
using System.Text.Json;
using Dashguard.Core;

namespace Dashguard.Desktop.Hosting;

/// <summary>The JSON summary written at exit with --report.</summary>
public static class RunReport
{
    /// <summary>Extra fields a later layer adds (the stage's counters), written after the engine's own.</summary>
    public static Action<Engine, Utf8JsonWriter>? GameFields;

    public static string Build(Engine engine, long frames, double simulatedSeconds, double wallSeconds)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", engine.Scenes.ActiveScene);
            w.WriteNumber("frames", frames);
            w.WriteNumber("simulatedSeconds", Math.Round(simulatedSeconds, 6));
            w.WriteNumber("wallSeconds", Math.Round(wallSeconds, 3));
            // The root object is open here, so the hook must write named properties and close
            // whatever it opens.
            GameFields?.Invoke(engine, w);
            w.WriteNumber("exceptions", engine.ExceptionCount);
            w.WriteNumber("liveObjects", engine.LiveObjectCount);
            w.WriteStartObject("prefs");
            foreach (var (key, value) in engine.Prefs.Entries())
            {
                // JSON has no NaN or infinity and WriteNumber throws on them, so such a float
                // falls through to the string branch, as "NaN" for example.
                if (value is int i) w.WriteNumber(key, i);
                else if (value is float f && float.IsFinite(f)) w.WriteNumber(key, f);
                else w.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // Disposing the writer above flushed its buffer into the stream; read any earlier, the
        // JSON could be incomplete.
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
