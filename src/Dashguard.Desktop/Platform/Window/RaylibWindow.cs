using System.Text;
using System.Numerics;
using Dashguard.Core;
using Dashguard.Desktop.Assets;
using Raylib_cs;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// The game's one window: it owns the 1600 x 900 render target the frame is drawn into and shows
/// it letterboxed (black bars) at whatever size the window has. F11 and Alt+Enter switch between a
/// window and borderless fullscreen, which needs no video mode change and so works everywhere.
/// Raylib allows one window per process.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    static bool opened;

    const int MaxKeysPerFrame = 64;
    readonly int[] keys = new int[MaxKeysPerFrame];
    int keyCount;
    bool keysRead;
    int pendingToggles;
    bool closed;

    RenderTexture2D target;

    public RaylibWindow(WindowOptions? options = null, ArtLibrary? art = null, Log? log = null)
    {
        options ??= new WindowOptions();
        if (opened) throw new InvalidOperationException("The game window is already open; raylib has one window per process.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibLog.Listen();
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(options.Width, 160), Math.Max(options.Height, 90), options.Title);
        if (!Raylib.IsWindowReady())
        {
            string said = RaylibLog.TakeLast();
            throw new InvalidOperationException("no window could be opened (is there a display? DISPLAY=" +
                (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ")" + (said.Length > 0 ? ": " + said : ""));
        }
        opened = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);
        Raylib.SetWindowMinSize(320, 180);
        // Mirrored sprites have clockwise corners; with culling on they would vanish.
        Rlgl.DisableBackfaceCulling();
        FitToMonitor();
        if (options.X is int x && options.Y is int y && OnAMonitor(x, y)) Raylib.SetWindowPosition(x, y);
        log?.Debug($"window: {Width}x{Height} at {Placement.X},{Placement.Y}{(options.Fullscreen ? ", then fullscreen" : "")}");
        if (art != null) SetIcon(art, options.IconCodePoints, log);

        target = LoadColourTarget(Letterbox.LogicalWidth, Letterbox.LogicalHeight);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>
    /// A render target of colour alone: the game draws in layers, never testing depth, and a depth
    /// buffer beside the frame would hold another frame's worth of memory for nothing.
    /// </summary>
    static unsafe RenderTexture2D LoadColourTarget(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) throw new InvalidOperationException("the GL driver gave no framebuffer for the frame");
        Rlgl.EnableFramebuffer(fbo);
        uint colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var rt = new RenderTexture2D { Id = fbo, Texture = texture };
        if (!complete)
        {
            Raylib.UnloadRenderTexture(rt);
            throw new InvalidOperationException("the GL driver cannot draw into a colour texture");
        }
        return rt;
    }

    /// <summary>The render target the logical frame is drawn into (rows bottom-up, as GL stores them).</summary>
    public RenderTexture2D Target => target;

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>The close button was pressed (Escape does not close: the game uses it).</summary>
    public bool ShouldClose => !closed && Raylib.WindowShouldClose();

    /// <summary>A window pixel to the logical pixel under it, for the window's current size.</summary>
    public Vector2 ToLogical(Vector2 windowPx) => Letterbox.ToLogical(windowPx, Width, Height);

    public static Vector2 ToLogical(Vector2 windowPx, int windowWidth, int windowHeight) =>
        Letterbox.ToLogical(windowPx, windowWidth, windowHeight);

    static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh)) return;
        // A small screen gets the largest 16:9 window that leaves room for the desktop's panels.
        float s = MathF.Min(mw * 0.9f / w, mh * 0.85f / h);
        int nw = (int)(w * s), nh = (int)(h * s);
        Raylib.SetWindowSize(nw, nh);
        var pos = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)pos.X + (mw - nw) / 2, (int)pos.Y + (mh - nh) / 2);
    }

    /// <summary>Whether a window corner there would show its title bar on one of the monitors (they change between runs).</summary>
    static bool OnAMonitor(int x, int y)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var p = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            if (x >= p.X && y >= p.Y && x < p.X + w - 80 && y < p.Y + h - 80) return true;
        }
        return false;
    }

    /// <summary>The window's place and size on the desktop, for remembering between runs.</summary>
    public (int X, int Y, int Width, int Height) Placement
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y, Width, Height);
        }
    }

    unsafe void SetIcon(ArtLibrary art, string codePoints, Log? log)
    {
        // The bled copy the atlas uses is the same picture (only clear texels differ) and is read without decoding.
        var icon = art.GetPrepared(codePoints, 64, EmojiAtlas.PreparedKind, EmojiAtlas.Bled);
        if (icon == null) return; // the art library has said why
        fixed (byte* p = icon.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
        log?.Debug($"window: icon from emoji {codePoints}");
    }

    /// <summary>
    /// The keys pressed since the last frame, in order, read once per frame from raylib's queue
    /// (polling single keys misses taps shorter than a frame). Fullscreen chords are noted here.
    /// </summary>
    public ReadOnlySpan<int> PressedKeys
    {
        get
        {
            if (!keysRead)
            {
                keysRead = true;
                keyCount = 0;
                for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
                    if (keyCount < MaxKeysPerFrame) keys[keyCount++] = k;
                // Typed characters share the keys' frame: raylib empties both queues as the frame is shown.
                chars.Clear();
                for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
                    if (chars.Count < MaxTypedPerFrame && Rune.IsValid(c)) chars.Add(char.ConvertFromUtf32(c));
                bool altHeld = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
                Interleave(keys.AsSpan(0, keyCount), chars, altHeld, typed);
                pendingToggles += CountFullscreenToggles(keys.AsSpan(0, keyCount), altHeld);
            }
            return keys.AsSpan(0, keyCount);
        }
    }

    /// <summary>
    /// F11, or Enter while Alt is down, each switch fullscreen once. Alt counts as down when it is
    /// held now or was pressed earlier in the same frame's queue: a quick Alt+Enter can start and
    /// end within one frame.
    /// </summary>
    internal static int CountFullscreenToggles(ReadOnlySpan<int> pressed, bool altHeld)
    {
        int toggles = 0;
        bool alt = altHeld;
        foreach (int k in pressed)
        {
            if (k == (int)KeyboardKey.LeftAlt || k == (int)KeyboardKey.RightAlt) alt = true;
            else if (k == (int)KeyboardKey.F11) toggles++;
            else if ((k == (int)KeyboardKey.Enter || k == (int)KeyboardKey.KpEnter) && alt) toggles++;
        }
        return toggles;
    }

    public void ToggleFullscreen() => pendingToggles++;

    /// <summary>Drops the keys pressed so far (F11 still switches); the next frame starts with none.</summary>
    public void DiscardPressedKeys()
    {
        _ = PressedKeys;
        keyCount = 0;
        typed.Clear();
    }

    readonly System.Text.StringBuilder typed = new();
    readonly List<string> chars = new();
    const int MaxTypedPerFrame = 256;

    /// <summary>
    /// The frame's typing in the order it was typed: the characters, with Backspace, Tab and Enter
    /// put among them ("\b", "\t", "\n") where they were pressed. The two come from separate
    /// queues; each key that types a character stands for the next character, so a Tab pressed
    /// between two letters in one frame lands between them. Characters no key stands for (a
    /// composed one) follow. Alt+Enter switches fullscreen and types nothing.
    /// </summary>
    internal static void Interleave(ReadOnlySpan<int> pressed, IReadOnlyList<string> typedChars, bool altHeld, System.Text.StringBuilder into)
    {
        int next = 0;
        bool alt = altHeld;
        foreach (int k in pressed)
        {
            if (k == (int)KeyboardKey.LeftAlt || k == (int)KeyboardKey.RightAlt) alt = true;
            else if (k == (int)KeyboardKey.Backspace) into.Append('\b');
            else if (k == (int)KeyboardKey.Tab) into.Append('\t');
            else if (k == (int)KeyboardKey.Enter || k == (int)KeyboardKey.KpEnter) { if (!alt) into.Append('\n'); }
            else if (TypesCharacter(k) && next < typedChars.Count) into.Append(typedChars[next++]);
        }
        for (; next < typedChars.Count; next++) into.Append(typedChars[next]);
    }

    /// <summary>The keys that type a character of their own: the printable keys and the keypad's digits and signs.</summary>
    static bool TypesCharacter(int key) =>
        key is >= (int)KeyboardKey.Space and <= (int)KeyboardKey.Grave || key is >= (int)KeyboardKey.Kp0 and <= (int)KeyboardKey.KpEqual && key != (int)KeyboardKey.KpEnter;

    /// <summary>The characters typed since the last call (read with the keys, once a frame).</summary>
    public string TakeTyped()
    {
        _ = PressedKeys;
        if (typed.Length == 0) return "";
        var t = typed.ToString();
        typed.Clear();
        return t;
    }

    /// <summary>Shows the render target letterboxed, swaps, waits for the frame's time and reads new input events.</summary>
    public void Present()
    {
        _ = PressedKeys; // a frame whose input was not sampled still honours F11
        if ((pendingToggles & 1) != 0) Raylib.ToggleBorderlessWindowed();
        pendingToggles = 0;

        Raylib.BeginDrawing();
        var d = Letterbox.Dest(Width, Height);
        // The bars are black; a picture that covers the whole window leaves none to clear (under
        // software GL, clearing the window first cost 3 to 4 ms a frame).
        bool covers = d.X <= 0 && d.Y <= 0 && d.X + d.Width >= Width && d.Y + d.Height >= Height;
        if (!covers) Raylib.ClearBackground(Raylib_cs.Color.Black);
        // GL keeps the target's rows bottom-up; the negative source height turns it the right way.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, Letterbox.LogicalWidth, -Letterbox.LogicalHeight),
            new Rectangle(d.X, d.Y, d.Width, d.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndDrawing();
        keysRead = false;
        Frame++;
    }

    /// <summary>Frames shown so far: input read once a frame is read once per this count.</summary>
    public long Frame { get; private set; }

    /// <summary>Writes the logical 1600 x 900 frame (not the window) as a PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return ok;
    }

    public void Close()
    {
        if (closed) return;
        closed = true;
        ButtonHook.Closed();
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
        opened = false;
    }

    public void Dispose() => Close();
}
