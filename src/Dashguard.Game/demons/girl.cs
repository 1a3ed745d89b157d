#pragma warning disable CS8981 // the game's classes keep their lower-case names
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The escort girl: she stands in the demons' attack zone with a health bar. When it runs out the
/// run is lost, whatever the player's hearts.
/// </summary>
public sealed class girl : Behaviour
{
    public string hitText = Content.HudTexts.Cry.Kor;
    public string hitTextEng = Content.HudTexts.Cry.Eng;
    public string hitTextJap = Content.HudTexts.Cry.Jap;
    [ThreadStatic] public static girl? instance;
    static girl() => Singletons.Register(() => instance, v => instance = v);
    /// <summary>The health bar; its value is her health.</summary>
    public Slider? hp;
    public Animator? anim;

    bool defeated;

    protected override void Start()
    {
        Singletons.Set(ref instance, this);
        anim = GetComponent<Animator>();
    }

    // A scene left behind is let go: the field would otherwise hold its whole object tree.
    protected override void OnDestroy()
    {
        Singletons.Clear(ref instance, this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == "damage") StartCoroutine(hitted(10));
    }

    /// <summary>
    /// One hit: she cries out, and a second later stands as before. Demons run it on themselves,
    /// so a demon's death cuts its own hit short. Every attack of every demon starts one, so it is
    /// a routine of steps that allocates nothing.
    /// </summary>
    public IEnumerator<Wait> hitted(int damage) => Steps<(girl g, int damage)>.Start((this, damage), HitSteps);

    static readonly Step<(girl g, int damage)> HitSteps = static (ref (girl g, int damage) s, int step) =>
        step == 0 ? s.g.Hit(s.damage) : s.g.HitOver();

    Wait? Hit(int damage)
    {
        anim?.Play("girlhit");
        SoundManager.instance?.girl();
        if (hp == null) return null;
        hp.Value -= damage;
        if (hp.Value <= 0)
        {
            Defeated();
            return null;
        }
        var balloon = Engine.FindObjectOfType<girlText>();
        if (balloon?.text != null)
        {
            switch (TextManager.instance?.isKor)
            {
                case 1: balloon.text.Value = hitText; break;
                case 0: balloon.text.Value = hitTextEng; break;
                case 2: balloon.text.Value = hitTextJap; break;
            }
        }
        return Wait.Seconds(1);
    }

    Wait? HitOver()
    {
        anim?.Play("girlAnim");
        return null;
    }

    void Defeated()
    {
        var gm = GameManager.instance;
        // Demons keep attacking through the slow motion of the end of the run; only the first
        // blow that empties the bar may start it, and not at all if the run has already ended.
        bool over = defeated || (gm != null && gm.isGameOver);
        defeated = true;
        if (Player.instance != null) Player.instance.isGameOver = true;
        if (gm != null) gm.isGameOver = true;
        if (!over) Engine.FindObjectOfType<GameOverManager>()?.GameoverFunc(GameObject);
        StopAllCoroutines();
    }
}
