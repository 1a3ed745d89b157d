using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>The eye's beam: harmless and aimed for 0.75 s, then dangerous for 0.25 s, then gone.</summary>
public sealed class eyeAttack : Behaviour
{
    public GameObject? attackCol;

    protected override void Awake() => attackCol?.SetActive(false);

    protected override void OnEnable() => StartCoroutine(Shot());

    IEnumerator<Wait> Shot()
    {
        attackCol?.SetActive(false);
        yield return Wait.Seconds(0.75f);
        attackCol?.SetActive(true);
        yield return Wait.Seconds(0.25f);
        attackCol?.SetActive(false);
        GameObject.SetActive(false);
    }
}
