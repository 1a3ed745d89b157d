namespace Dashguard.Desktop.Hosting;

/// <summary>What a run was asked to do. Unset values take the defaults of a player's plain start.</summary>
public sealed class RunOptions
{
    public string? Scene;
    public string? DataDir;
    public bool? Fullscreen;
    public ulong Seed = 1;
    public bool SeedGiven;
    public bool Headless;
    public int? Frames;
    public int? Character;
    public bool Autoplay;
    public string? Record;
    public string? Replay;
    public string? Screenshot;
    public string? Report;
    public string? Log;
    public string? Server;
    public string? Player;
    public bool Help;
}
