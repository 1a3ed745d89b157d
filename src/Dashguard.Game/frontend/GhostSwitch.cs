using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>The setting of the best race's ghost, kept in the preferences; the button's face shows it.</summary>
public sealed class GhostSwitch : Behaviour
{
    public Image? face;
    public Color on;

    public bool IsOn => Engine.Prefs.GetInt(GhostRun.SettingKey, 1) != 0;

    public void Toggle()
    {
        SoundManager.instance?.select();
        Engine.Prefs.SetInt(GhostRun.SettingKey, IsOn ? 0 : 1);
    }

    protected override void Update()
    {
        if (face != null) face.Color = IsOn ? on : on.WithAlpha(0.35f);
    }
}
