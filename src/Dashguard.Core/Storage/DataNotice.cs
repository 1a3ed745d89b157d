namespace Dashguard.Core;

/// <summary>What a player is told about their saved data, in their language, by the game.</summary>
public enum DataNotice
{
    None,
    /// <summary>The file could not be read and was set aside; the previous save was restored.</summary>
    Restored,
    /// <summary>The file was missing; the previous save was restored.</summary>
    MissingRestored,
    /// <summary>Nothing usable was found and the defaults are used.</summary>
    Defaults,
    /// <summary>A save failed; the values are kept in memory and saving is tried again.</summary>
    SaveFailed,
}
