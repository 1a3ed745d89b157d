using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The player's comfort settings: what the sound does while the window is left, how much the
/// camera moves, how hard things flash, and how large the interface is. Each is stored under a key
/// of its own beside the volumes; a value the game does not know reads as the default. They are
/// read where they apply, every frame, so a change shows at once.
/// </summary>
public static class Comfort
{
    public const string unfocusedSoundKey = "unfocusedSoundKey";
    public const string motionKey = "motionKey";
    public const string flashKey = "flashKey";
    public const string uiScaleKey = "uiScaleKey";

    /// <summary>Sound while the window is left: 0 keeps playing, 1 lowers (default), 2 mutes.</summary>
    public const int SoundKeep = 0, SoundLower = 1, SoundMute = 2;
    /// <summary>Screen motion: 0 full (default), 1 reduced (half), 2 off.</summary>
    public const int MotionFull = 0, MotionReduced = 1, MotionOff = 2;
    /// <summary>Flashes: 0 full (default), 1 reduced (slower and dimmer).</summary>
    public const int FlashFull = 0, FlashReduced = 1;
    /// <summary>The interface scales offered, in percent.</summary>
    public static readonly int[] UiScales = { 100, 125, 150 };

    /// <summary>How loud the game is while the window is left, when it is lowered.</summary>
    public const float LoweredVolume = 0.25f;

    public static int UnfocusedSound(PreferenceStore p) => Choice(p, unfocusedSoundKey, SoundLower, 2);
    public static int Motion(PreferenceStore p) => Choice(p, motionKey, MotionFull, 2);
    public static int Flash(PreferenceStore p) => Choice(p, flashKey, FlashFull, 1);

    public static int UiScalePercent(PreferenceStore p)
    {
        int v = p.GetInt(uiScaleKey, 100);
        return Array.IndexOf(UiScales, v) >= 0 ? v : 100;
    }

    /// <summary>What the camera's tilt, shake and zoom punches are multiplied by.</summary>
    public static float MotionScale(PreferenceStore p) => Motion(p) switch { MotionReduced => 0.5f, MotionOff => 0f, _ => 1f };

    /// <summary>The master volume for the window's focus and the player's choice.</summary>
    public static float VolumeWhile(bool unfocused, PreferenceStore p) => !unfocused ? 1f : UnfocusedSound(p) switch
    {
        SoundKeep => 1f,
        SoundMute => 0f,
        _ => LoweredVolume,
    };

    static int Choice(PreferenceStore p, string key, int fallback, int max)
    {
        int v = p.GetInt(key, fallback);
        return v >= 0 && v <= max ? v : fallback;
    }
}
