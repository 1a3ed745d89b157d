using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>The pop-up at the character on each kill: red for a head strike, yellow with the combo count.</summary>
public sealed class comboText : Behaviour
{
    public float speed = 0.02f;
    public bool isHeadShot;
    public Text? text;
    public Color color;

    public void initialize()
    {
        if (Player.instance == null || Player.instance.GameObject.IsDestroying) return;
        var p = Player.instance.Transform.Position;
        Transform.Position = p + new Vector3(Random.Range(-0.5f, 0.5f), Random.Range(-0.5f, 0.5f), 0);
    }

    protected override void Start()
    {
        text = GetComponent<Text>();
        if (isHeadShot) color = new Color(1, 0, 0, 1);
        else
        {
            color = new Color(1, 1, 0, 1);
            int count = ComboManager.instance?.comboCount ?? 0;
            if (count > 1 && text != null) text.Value = count + " Combo";
        }
        color.a = 1;
    }

    protected override void Update()
    {
        if (color.a > 0)
        {
            color.a -= speed;
            if (text != null) text.Color = color;
        }
        else Destroy(GameObject);
    }
}
