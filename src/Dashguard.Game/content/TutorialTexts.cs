/*
 * Keeps the tutorial's wording in static fields built once, with nothing here choosing a language:
 * a caller picks Kor, Eng or Jap from a Words value. Captions stand alone, while each Page pairs a
 * heading with a body and is shown through the Pages array. Static fields initialise from top to
 * bottom, so Pages has to stay below the pages it lists, or it would copy empty structs whose
 * strings are null. All() walks the same fields to hand out the texts as one flat sequence.
 */
namespace Dashguard.Game.Content;

/// <summary>
/// The tutorial's words: a heading and a short explanation per page, and the captions around the
/// pages, each in Korean, English and Japanese. The pictures are laid out by the tutorial scene.
/// </summary>
public static class TutorialTexts
{
    /// <summary>
    /// The order is positional and all three are strings, so two swapped languages still compile.
    /// Keep Korean, English, Japanese in each entry.
    /// </summary>
    public readonly record struct Words(string Kor, string Eng, string Jap);

    public readonly record struct Page(Words Heading, Words Body);

    /// <summary>
    /// The four captions belong to no page, so All() names them one by one; a fifth has to be added
    /// to its array by hand.
    /// </summary>
    public static readonly Words Header = new("튜토리얼", "Tutorial", "チュートリアル");
    public static readonly Words Back = new("뒤로", "Back", "戻る");
    public static readonly Words ManaLabel = new("기력", "MANA", "気力");
    public static readonly Words Hint = new("< > 로 넘기고, Esc 로 돌아갑니다", "< > to turn the page, Esc to go back", "< > でページをめくり、Esc で戻る");

    public static readonly Page Dash = new(
        new("돌진", "The dash", "ダッシュ"),
        new("가고 싶은 곳을 누르세요.\n수호자가 그곳까지 곧게 돌진하고, 가는 길에 닿은 오니를 벱니다.",
            "Click where you want to go.\nYour guardian dashes there in a straight line and strikes every demon on the way.",
            "行きたい場所をタップしよう。\n守り手がそこまで一直線にダッシュし、途中で触れた鬼を斬る。"));

    public static readonly Page Head = new(
        new("급소 공격", "Head strikes", "急所攻撃"),
        new("오니의 머리를 베면 두 배의 피해를 줍니다.\n빨간 글자가 튀어 오르고, 결과에서 급소 보너스가 붙습니다.",
            "Strike a demon on the head for double damage.\nA red pop-up shows it, and every head strike adds to the vital point bonus.",
            "鬼の頭を斬ると二倍のダメージ。\n赤い文字が飛び出し、リザルトで急所ボーナスになる。"));

    /// <summary>
    /// The 1.2 seconds and the two-kill minimum are plain words in three strings, not read from the
    /// game's rules. A change to the combo timing has to be repeated in each language.
    /// </summary>
    public static readonly Page Combo = new(
        new("콤보", "Combos", "コンボ"),
        new("1.2초 안에 다음 오니를 쓰러뜨리면 콤보가 이어집니다.\n두 마리 이상 이으면 콤보 보너스 점수를 받습니다.",
            "Kill the next demon within 1.2 seconds to keep the combo going.\nTwo kills or more in a chain pay a combo bonus.",
            "1.2秒以内に次の鬼を倒すとコンボがつながる。\n二匹以上つなげるとコンボボーナスがもらえる。"));

    /// <summary>
    /// The 1.5 seconds is likewise literal text, to be kept equal to the real blink time by hand.
    /// </summary>
    public static readonly Page Hearts = new(
        new("하트와 무적", "Hearts", "ハートと無敵"),
        new("돌진하지 않을 때 오니에 닿거나 불타는 돌에 맞으면 하트를 하나 잃습니다.\n그 뒤 1.5초 동안 깜빡이며 다치지 않습니다. 하트가 모두 사라지면 끝입니다.",
            "Touching a demon while not dashing, or a burning stone, costs a heart.\nYou then blink for 1.5 seconds and cannot be hurt. Lose every heart and the run ends.",
            "ダッシュしていない時に鬼や燃える石に触れるとハートを一つ失う。\nその後1.5秒間は点滅して無敵。ハートがすべてなくなると終わり。"));

    public static readonly Page Girl = new(
        new("소녀를 지키세요", "Guard the girl", "少女を守ろう"),
        new("오니들은 소녀를 노립니다. 그녀의 머리 위 막대가 공격받을 때마다 줄어듭니다.\n막대가 바닥나면 끝이니, 그녀에게 다가오는 오니부터 베세요.",
            "The demons are after the girl. The bar above her drops with every attack.\nWhen it runs out the run ends, so cut down the demons that reach her first.",
            "鬼たちは少女を狙う。攻撃されるたびに頭上のバーが減っていく。\nバーが尽きると終わり。近づく鬼から先に斬ろう。"));

    public static readonly Page Mana = new(
        new("기력", "Mana", "気力"),
        new("돌진할 때마다 기력이 1 줄어듭니다.\n기력은 저절로 다시 차오르지만, 바닥나면 찰 때까지 돌진할 수 없습니다.",
            "Each dash costs one point of mana.\nMana refills by itself, but with none left you cannot dash until it does.",
            "ダッシュするたびに気力が1減る。\n気力は自然に回復するが、尽きると回復するまでダッシュできない。"));

    /// <summary>
    /// The body counts four guardians plus Lirra, which matches the five entries of PowerLines.
    /// Adding or removing a power there means rewording this sentence too.
    /// </summary>
    public static readonly Page Powers = new(
        new("수호자들의 힘", "Powers", "守り手の力"),
        new("네 수호자는 저마다의 힘을 지니고, Lirra 의 일격은 피로 터집니다.",
            "Four guardians carry a power of their own, and Lirra's kills burst in blood.",
            "四人の守り手はそれぞれの力を持ち、Lirra の一撃は血となって弾ける。"));

    /// <summary>One line per power, shown beside its character on the last page.</summary>
    public static readonly Words[] PowerLines =
    {
        new("Caldre — 게이지가 차면 솔마이어의 불꽃: 닿는 모든 것을 벱니다.",
            "Caldre — a full gauge wakes the Solmire fire: every touch strikes.",
            "Caldre — ゲージが満ちるとソルマイアの炎:触れるものすべてを斬る。"),
        new("Omrath — 물의 방벽이 한 번의 공격을 막아 줍니다.",
            "Omrath — a water barrier takes one hit for him.",
            "Omrath — 水の障壁が一撃を防ぐ。"),
        new("Vessa — 그녀의 급소 공격은 오니를 독으로 서서히 쓰러뜨립니다.",
            "Vessa — her head strikes poison demons until they fall.",
            "Vessa — 急所攻撃の毒で鬼をじわじわ倒す。"),
        new("Quenna — 한 번뿐인 분노: 더 빠르고, 더 강하고, 기력이 들지 않습니다.",
            "Quenna — one rage per stage: faster, harder, no mana spent.",
            "Quenna — 一度きりの怒り:より速く、より強く、気力を使わない。"),
        new("Lirra — 쓰러뜨린 오니가 피의 폭발로 주변 오니를 휩씁니다.",
            "Lirra — her kills burst in blood that hits the demons around.",
            "Lirra — 倒した鬼が血の爆発となり周りの鬼を巻き込む。"),
    };

    /// <summary>The pages in the order the tutorial shows them.</summary>
    public static readonly Page[] Pages = { Dash, Head, Combo, Hearts, Girl, Mana, Powers };

    /// <summary>The red pop-up of a head strike, as the picture shows it.</summary>
    public const string Double = "x2";

    /// <summary>
    /// Yields lazily, in field order, and keeps duplicates: the Korean and Japanese for mana come
    /// out both as label and as heading. With 4 captions, 7 pages and 5 power lines that is 12 + 42
    /// + 15 strings, plus the two single ones at the end, 71 in all.
    /// </summary>
    public static IEnumerable<string> All()
    {
        foreach (var w in new[] { Header, Back, ManaLabel, Hint }) { yield return w.Kor; yield return w.Eng; yield return w.Jap; }
        // Going through Pages means a new page is covered as soon as it is listed there; a Page
        // field left out of the array is skipped here as well.
        foreach (var p in Pages)
        {
            yield return p.Heading.Kor; yield return p.Heading.Eng; yield return p.Heading.Jap;
            yield return p.Body.Kor; yield return p.Body.Eng; yield return p.Body.Jap;
        }
        foreach (var w in PowerLines) { yield return w.Kor; yield return w.Eng; yield return w.Jap; }
        yield return Double;
        // Adds characters rather than a text: the wording above uses only the digits 1, 2 and 5
        // and no slash, so the rest would otherwise be missing from the sequence.
        yield return "0123456789 / ";
    }
}
