/*
 * Pairs each character's index with a description in three languages, which Describe looks up
 * singly and All lists in full.
 */
namespace Dashguard.Game.Content;

/// <summary>What the character select says about each character, in Korean, English and Japanese.</summary>
public static class CharacterTexts
{
    /// <summary>
    /// Rows follow the order of Cast.Heroes, so a character added or moved there needs the same
    /// change here; row 3 is Omrath in both.
    /// </summary>
    static readonly (string kor, string eng, string jap)[] Texts =
    {
        ("Pellik — 콤보 중에는 두 배로 빠르게 돌진합니다.", "Pellik — dashes twice as fast while a combo runs.", "Pellik — コンボ中は二倍の速さで突進する。"),
        ("Caldre — 게이지가 차면 솔마이어의 불꽃으로 닿는 모든 것을 벱니다.", "Caldre — a full gauge wakes the Solmire fire: every touch strikes.", "Caldre — ゲージが満ちるとソルマイアの炎、触れるものすべてを斬る。"),
        ("Brask — 곧은 자세의 검객. 돌진할 때 시야가 넓어집니다.", "Brask — a straight-backed fencer who sees wide while dashing.", "Brask — 真っすぐな剣士。突進中は視界が広がる。"),
        ("Omrath — 게이지가 차면 물방울 방벽이 한 번의 공격을 막아 줍니다.", "Omrath — a full gauge raises a water barrier that takes one hit.", "Omrath — ゲージが満ちると水の障壁が一撃を防ぐ。"),
        ("Vessa — 머리를 노리면 독이 퍼져 서서히 쓰러뜨립니다.", "Vessa — her head strikes poison demons until they fall.", "Vessa — 頭への一撃で毒を与え、じわじわ倒す。"),
        ("Lirra — 쓰러뜨린 오니가 피의 폭발로 주변을 휩씁니다.", "Lirra — her kills burst in blood that hits the demons around.", "Lirra — 倒した鬼が血の爆発となり周りを巻き込む。"),
        ("Quenna — 한 번뿐인 분노: 더 빠르고, 더 강하고, 기력이 들지 않습니다.", "Quenna — one rage per stage: faster, harder, no mana spent.", "Quenna — 一度きりの怒り:より速く、より強く、気力を使わない。"),
    };

    /// <summary>
    /// Takes 0 to 6; another index throws IndexOutOfRangeException, as nothing is clamped.
    /// </summary>
    public static (string kor, string eng, string jap) Describe(int index) => Texts[index];

    public static IEnumerable<string> All()
    {
        // Seven rows of three give 21 strings, produced lazily as the caller enumerates.
        foreach (var (k, e, j) in Texts) { yield return k; yield return e; yield return j; }
    }
}
