namespace Dashguard.Game.Content;

/// <summary>Who made the art and the letters the game is drawn with. Shown in the credits scene.</summary>
public static class Credits
{
    public const string Art = "Art: Twemoji graphics by Twitter, Inc. and other contributors, CC-BY 4.0";
    public const string Fonts = "Fonts: Noto Sans KR and Noto Sans JP, SIL Open Font License 1.1";

    /// <summary>The short line shown at the foot of the menus.</summary>
    public const string Line = "Art: Twemoji (CC-BY 4.0)  ·  Fonts: Noto Sans KR / JP (OFL)";

    public static readonly string[] Title = { "Credits", "만든 사람들", "クレジット" };
    public static readonly string[] Thanks = { "Thank you for playing", "플레이해 주셔서 감사합니다", "遊んでくれてありがとう" };
}
