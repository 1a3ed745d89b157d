using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// A progress bar with "Loading" and a percentage, drawn straight into the window while slow work
/// (rasterising art on a cold start) runs on the main thread between frames.
/// </summary>
public static class LoadingScreen
{
    /// <summary>How often the bar is redrawn; the work itself runs between redraws.</summary>
    const double RedrawSeconds = 1.0 / 30.0;

    /// <summary>
    /// Runs <paramref name="step"/> for 0 .. total-1, redrawing the bar in between. A step returns
    /// false to stop early; closing the window also stops. Returns whether every step ran.
    /// </summary>
    public static bool Run(RaylibWindow window, int total, Func<int, bool> step)
    {
        if (total <= 0) return true;
        var since = Stopwatch.StartNew();
        Draw(window, 0f);
        for (int i = 0; i < total; i++)
        {
            if (Raylib.WindowShouldClose()) return false;
            if (!step(i)) return false;
            if (since.Elapsed.TotalSeconds >= RedrawSeconds || i == total - 1)
            {
                Draw(window, (i + 1) / (float)total);
                since.Restart();
            }
        }
        return true;
    }

    /// <summary>One frame of the loading screen at a progress of 0..1.</summary>
    public static void Draw(RaylibWindow window, float progress)
    {
        progress = Math.Clamp(progress, 0f, 1f);
        int w = window.Width, h = window.Height;
        float s = Letterbox.Scale(w, h);
        float barW = 900 * s, barH = 28 * s;
        float x = (w - barW) / 2f, y = h / 2f + 20 * s;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(18, 16, 34, 255));
        int size = Math.Max(12, (int)(48 * s));
        const string word = "Loading";
        int tw = Raylib.MeasureText(word, size);
        Raylib.DrawText(word, (w - tw) / 2, (int)(y - size - 24 * s), size, new Color(236, 232, 250, 255));
        Raylib.DrawRectangleRounded(new Rectangle(x, y, barW, barH), 0.5f, 8, new Color(60, 54, 96, 255));
        if (progress > 0) Raylib.DrawRectangleRounded(new Rectangle(x, y, MathF.Max(barH, barW * progress), barH), 0.5f, 8, new Color(240, 160, 90, 255));
        string percent = Percent(progress);
        int pSize = Math.Max(10, (int)(28 * s));
        int pw = Raylib.MeasureText(percent, pSize);
        Raylib.DrawText(percent, (w - pw) / 2, (int)(y + barH + 16 * s), pSize, new Color(200, 196, 220, 255));
        Raylib.EndDrawing();
    }

    static readonly string[] Percents = BuildPercents();

    static string[] BuildPercents()
    {
        var p = new string[101];
        for (int i = 0; i <= 100; i++) p[i] = i + "%";
        return p;
    }

    internal static string Percent(float progress) => Percents[(int)MathF.Floor(Math.Clamp(progress, 0f, 1f) * 100f)];
}
