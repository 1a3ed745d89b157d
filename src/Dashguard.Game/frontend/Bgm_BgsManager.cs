using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// Binds the settings' two volume sliders to the stored volumes: they open at the saved values,
/// and every change goes straight to the sound manager, which stores it.
/// </summary>
public sealed class Bgm_BgsManager : Behaviour
{
    /// <summary>The music volume slider.</summary>
    public Slider? bgm;
    /// <summary>The effect volume slider.</summary>
    public Slider? bgs;

    protected override void Start()
    {
        var sound = SoundManager.instance;
        if (sound == null) return;
        if (bgm != null) bgm.Value = sound.savedBgm;
        if (bgs != null) bgs.Value = sound.savedBgs;
    }

    public void onBgmChange()
    {
        if (bgm != null) SoundManager.instance?.bgmValue(bgm.Value);
    }

    public void onBgsChange()
    {
        if (bgs != null) SoundManager.instance?.bgsValue(bgs.Value);
    }
}
