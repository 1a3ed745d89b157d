using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>The combo-bonus pop-up beside the score line: plays the combo chime and fades over 101 frames.</summary>
public sealed class bonusText : Behaviour
{
    public Text? text;
    public Color color;

    protected override void Start()
    {
        SoundManager.instance?.combo();
        text = GetComponent<Text>();
        color = new Color(1, 1, 0, 1);
        Transform.LocalPosition += new Vector3(300, -50, 0);
    }

    protected override void Update()
    {
        if (color.a > 0)
        {
            color.a -= 0.01f;
            if (text != null) text.Color = color;
        }
        else Destroy(GameObject);
    }
}
