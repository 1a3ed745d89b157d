using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// Applies the comfort settings every frame, so a change in the settings shows at once: the
/// master volume follows the window's focus; the flashes, the camera's motion and the size of
/// the interface follow the player's choice. Every scene carries one; it keeps no state of its own.
/// </summary>
public sealed class ComfortKeeper : Behaviour
{
    protected override void Update()
    {
        var prefs = Engine.Prefs;
        Engine.Audio.MasterVolume = Comfort.VolumeWhile(Input.Unfocused, prefs);
        Engine.Presentation.GentleFlashes = Comfort.Flash(prefs) == Comfort.FlashReduced;
        Engine.Presentation.UiScale = Comfort.UiScalePercent(prefs) / 100f;
        var cam = Engine.MainCamera;
        if (cam != null) cam.MotionScale = Comfort.MotionScale(prefs);
    }
}
