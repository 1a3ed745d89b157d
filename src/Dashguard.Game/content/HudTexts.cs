namespace Dashguard.Game.Content;

/// <summary>
/// The words that code puts together with numbers (result lines, time, combo labels, the girl's
/// cry), as Korean, English and Japanese triples, so the glyph atlases know every character.
/// </summary>
public static class HudTexts
{
    public readonly record struct Words(string Kor, string Eng, string Jap)
    {
        /// <summary>The version for a language code; null for a code that is not one of the three.</summary>
        public string? For(int isKor) => isKor switch { 1 => Kor, 0 => Eng, 2 => Jap, _ => null };
    }

    public static readonly Words TimePrefix = new("시간 : ", "Time : ", "Time : ");
    public static readonly Words Minutes = new("분 ", "min ", "分 ");
    public static readonly Words Seconds = new("초", "sec", "秒");
    public static readonly Words HeadZero = new("급소 공격 횟수 : 0번", "Vital points count : 0", "急所攻撃回数 : 0回");
    public static readonly Words KilledZero = new("죽인 오니 : 0마리", "Killed Oni : 0", "殺した鬼 : 0匹");
    public static readonly Words ComboZero = new("최대 콤보 횟수 : 0번", "Max combo count : 0", "最大コンボ回数 : 0回");
    public static readonly Words Killed = new("죽인 오니 : ", "Killed Oni : ", "殺した鬼 : ");
    public static readonly Words KilledUnit = new("마리", "", "匹");
    public static readonly Words Head = new("급소 공격 횟수 : ", "Vital points count : ", "急所攻撃回数 : ");
    public static readonly Words Times = new("번", "", "回");
    public static readonly Words Combo = new("최대 콤보 횟수 : ", "Max combo count : ", "最大コンボ回数 : ");
    public static readonly Words HeadBonus = new("급소 보너스 + ", "Vital point bonus + ", "急所ボーナス + ");
    public static readonly Words ComboBonus = new("최대콤보 보너스 + ", "Max combo bonus + ", "最大コンボボーナス + ");
    public static readonly Words ComboLabel = new("콤보 +", "combo +", "コンボ +");
    public static readonly Words Cry = new("아얏!", "Ouch!", "アヤッ!");
    /// <summary>The pop-ups at the character: a head strike, and a strike that is not (yet) a combo.</summary>
    public static readonly Words Critical = new("급소!", "Critical!", "急所!");
    public static readonly Words Slash = new("베기!", "Slash!", "斬り!");

    static readonly Words[] AllWords =
    {
        TimePrefix, Minutes, Seconds, HeadZero, KilledZero, ComboZero, Killed, KilledUnit, Head, Times, Combo,
        HeadBonus, ComboBonus, ComboLabel, Cry, Critical, Slash,
    };

    public static IEnumerable<string> All()
    {
        foreach (var w in AllWords) { yield return w.Kor; yield return w.Eng; yield return w.Jap; }
        yield return " Combo";
        yield return "Score : 0123456789";
    }
}
