using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// Runs the engine without a window: a manual clock stepped by a fixed amount each frame (1/60 s
/// unless told otherwise), scripted input, no drawing and a silent audio output that still pulls
/// the mixer. Every test and the command line's headless mode run on it.
/// </summary>
public sealed class HeadlessHost
{
    public const double DefaultStep = 1.0 / 60.0;

    public ManualClock Clock { get; } = new();
    public ScriptedInput Input { get; } = new();
    public Engine Engine { get; }
    public double Step { get; set; } = DefaultStep;

    /// <param name="checkFinitePositions">Whether every step checks for objects at NaN or infinity: the headless host is where faults are hunted, so on unless asked.</param>
    public HeadlessHost(ulong seed = 1, PreferenceStore? prefs = null, Log? log = null, IInputSource? input = null, IAudioOutput? audio = null, bool checkFinitePositions = true)
    {
        Engine = new Engine(new EngineOptions
        {
            CheckFinitePositions = checkFinitePositions,
            Clock = Clock,
            Input = input ?? Input,
            Text = Input,
            Prefs = prefs,
            Log = log,
            Seed = seed,
            AudioOutput = audio ?? new HeadlessAudioOutput(),
        });
    }

    public int ExceptionCount => Engine.ExceptionCount;

    /// <summary>One frame: the clock moves by the step, then the engine ticks.</summary>
    public void Tick()
    {
        Clock.Advance(Step);
        Engine.Tick();
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Tick();
    }

    /// <summary>Runs frames until the condition holds or the limit is reached; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Tick();
        }
        return condition();
    }

    /// <summary>Runs for a number of seconds of real (unscaled) time.</summary>
    public void RunSeconds(double seconds) => Run((int)Math.Ceiling(seconds / Step - 1e-9));

    /// <summary>Loads a scene and ticks once so it is built and started.</summary>
    public void Load(string scene)
    {
        Engine.Scenes.Load(scene);
        Tick();
    }

    /// <summary>
    /// Ends every object, those kept across scene loads too, as the end of a run would: whatever
    /// the scenes handed to static fields is let go, so a host built for a side job (a list, a
    /// rehearsal) does not outlive it.
    /// </summary>
    public void Close()
    {
        Clock.Advance(Step);
        Engine.EndAll();
    }

    /// <summary>Presses and releases the pointer at a logical screen point over two frames.</summary>
    public void Tap(Vector2 logicalPixel)
    {
        Input.Click(logicalPixel);
        Tick();
        Input.Release();
        Tick();
    }
}
