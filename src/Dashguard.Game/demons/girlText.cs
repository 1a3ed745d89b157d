using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>A chat balloon: one random line in the player's language, on one side of the girl or the other.</summary>
public sealed class girlText : Behaviour
{
    public List<string> texts = new();
    public List<string> textseng = new();
    public List<string> textsjap = new();
    public Text? text;
    /// <summary>The balloon picture for the other side.</summary>
    public Sprite? spr;
    public float destroyDelay;

    protected override void Start()
    {
        if (Random.Range(0, 2) == 0)
        {
            Transform.Translate(-2.3f, 0, 0, Space.Self);
            var image = GetComponent<Image>();
            if (image != null) image.Sprite = spr;
            else
            {
                var sprite = GetComponent<SpriteRenderer>();
                if (sprite != null) sprite.Sprite = spr;
            }
        }
        List<string>? lines = TextManager.instance?.isKor switch
        {
            1 => texts,
            0 => textseng,
            2 => textsjap,
            _ => null,
        };
        if (text != null) text.Value = lines != null && lines.Count > 0 ? lines[Random.Range(0, lines.Count)] : "";
        Destroy(GameObject, destroyDelay);
    }
}
