using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The language of every text: 0 English, 1 Korean (a fresh install), 2 Japanese. Any other
/// stored value leaves language-dependent texts as they were placed. Every scene may carry one;
/// the first survives and the later copies remove themselves.
/// </summary>
public sealed class TextManager : Behaviour
{
    public const int English = 0, Korean = 1, Japanese = 2;

    public string lanKey = "langKey";
    public int isKor = Korean;
    [ThreadStatic] public static TextManager? instance;
    static TextManager() => Singletons.Register(() => instance, v => instance = v);

    protected override void Awake()
    {
        if (!Singletons.Persist(ref instance, this)) return;
        isKor = Engine.Prefs.GetInt(lanKey, Korean);
    }

    protected override void OnDestroy()
    {
        Singletons.Clear(ref instance, this);
    }

    public void Set(int value)
    {
        isKor = value;
        Engine.Prefs.SetInt(lanKey, value);
    }

    /// <summary>
    /// One of three versions by the current language, for texts built by code. Without a manager
    /// the game is in its default language; an unknown code falls back to English, as a code-built
    /// text has no placed version to keep.
    /// </summary>
    public static string Pick(string kor, string eng, string jap)
    {
        int code = instance != null ? instance.isKor : Korean;
        return code switch
        {
            Korean => kor,
            Japanese => jap,
            _ => eng,
        };
    }

    public static GameObject Create() => new GameObject("TextManager").With(new TextManager());
}
