namespace Dashguard.Game.Content;

/// <summary>What the girl says between attacks, in the three languages.</summary>
public static class GirlLines
{
    public static readonly string[] Korean = { "조심해요!", "저기 또 와요!", "힘내요!", "무서워요…", "뒤를 봐요!", "고마워요!" };
    public static readonly string[] English = { "Watch out!", "More are coming!", "You can do it!", "I'm scared…", "Behind you!", "Thank you!" };
    public static readonly string[] Japanese = { "気をつけて!", "また来るよ!", "がんばって!", "こわい…", "うしろ!", "ありがとう!" };
}
