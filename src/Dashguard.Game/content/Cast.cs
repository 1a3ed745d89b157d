namespace Dashguard.Game.Content;

/// <summary>The seven characters and the demons, with the emoji each is drawn from.</summary>
public static class Cast
{
    public static readonly string[] Names = { "Pellik", "Caldre", "Brask", "Omrath", "Vessa", "Lirra", "Quenna" };
    public static readonly string[] CharacterArt = { "1f977", "1f9d9", "1f93a", "1f9dc", "1f9dd", "1f9db", "1f9de" };
    public static readonly string[] DemonArt = { "1f479", "1f47a", "1f47f", "1f987", "1f9df", "1f47b" };
    public const string GirlArt = "1f467";
}
