namespace Dashguard.Game.Scenes;

/// <summary>Which fight a stage's boss puts up: its pattern loop, what its fall pays, how its poison ticks.</summary>
public enum BossFight
{
    /// <summary>A boss made outside any stage: it fills its bar and stands.</summary>
    None,
    /// <summary>Dunmarr's drums and dashes.</summary>
    Drums,
    /// <summary>Skeln's webs and turning dashes.</summary>
    Webs,
    /// <summary>Morvain, the train's head: fire, eyes and spikes on timers.</summary>
    Train,
    /// <summary>Selwa and Ulmor, two bodies that fall together.</summary>
    Twins,
}
