using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The character select that opens every stage: the stage stays frozen until a character is
/// chosen. The first tap on a portrait highlights it, a second tap on the same one starts.
/// </summary>
public sealed class PlayerSelect : Behaviour
{
    public Template[] Players = Array.Empty<Template>();
    public Image[] playerSprites = Array.Empty<Image>();
    public GameObject[] contexts = Array.Empty<GameObject>();
    public int currentIndex;

    bool gone;

    /// <summary>Whether a character select is showing in the engine's scene (the stage has not begun).</summary>
    public static bool IsOpen(Engine engine)
    {
        var select = engine.FindObjectOfType<PlayerSelect>();
        return select != null && !select.gone && !select.GameObject.IsDestroying;
    }

    protected override void Awake() => Time.Scale = 0;

    protected override void Start()
    {
        // A character asked for on the command line is chosen as if tapped twice.
        var k = Launch.Current.Character;
        if (k != null && k.Value >= 0 && k.Value < Players.Length)
        {
            currentIndex = k.Value;
            Go();
        }
    }

    protected override void Update()
    {
        for (int i = 0; i < contexts.Length; i++) contexts[i]?.SetActive(i == currentIndex);
        for (int i = 0; i < playerSprites.Length; i++)
        {
            var img = playerSprites[i];
            if (img != null) img.Color = img.Color.WithAlpha(i == currentIndex ? 1f : 0.3f);
        }
    }

    void Choose(int k)
    {
        if (currentIndex == k) { Go(); return; }
        SoundManager.instance?.select();
        currentIndex = k;
    }

    public void Pellik() => Choose(0);
    public void Caldre() => Choose(1);
    public void Brask() => Choose(2);
    public void Omrath() => Choose(3);
    public void Vessa() => Choose(4);
    public void Lirra() => Choose(5);
    public void Quenna() => Choose(6);

    public void Go()
    {
        if (gone || currentIndex < 0 || currentIndex >= Players.Length) return;
        gone = true;
        SoundManager.instance?.select();
        Engine.Instantiate(Players[currentIndex]);
        Time.Scale = 1;
        CameraManager.instance?.GameStart();
        Destroy(GameObject);
    }
}
