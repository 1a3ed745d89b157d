namespace Dashguard.Game;

/// <summary>What the command line asked of the game itself (the stage's character select reads it).</summary>
public sealed class Launch
{
    /// <summary>The character the stage's character select picks by itself, 0..6.</summary>
    public int? Character;
    public bool Autoplay;
    /// <summary>A scene was named on the command line (or by a replay): the game starts there, first start or not.</summary>
    public bool SceneNamed;

    public static Launch Current { get; set; } = new();
}
