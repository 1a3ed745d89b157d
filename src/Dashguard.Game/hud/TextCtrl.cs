using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>A text placed in a scene, in three versions; it follows the language every frame.</summary>
public sealed class TextCtrl : Behaviour
{
    public string kor = "", eng = "", jap = "";

    Text? text;

    protected override void Start()
    {
        text = GetComponent<Text>();
    }

    protected override void Update()
    {
        var tm = TextManager.instance;
        if (tm == null || text == null) return;
        switch (tm.isKor)
        {
            case TextManager.Korean: text.Value = kor; break;
            case TextManager.English: text.Value = eng; break;
            case TextManager.Japanese: text.Value = jap; break;
            default: break; // any other code keeps the text as placed
        }
    }

    /// <summary>
    /// A text under a canvas (or any widget), placed in Korean as a fresh install shows it, unless
    /// <paramref name="placed"/> says otherwise.
    /// </summary>
    public static GameObject Create(Transform parent, string name, string kor, string eng, string jap,
        Vector2 position, Vector2 size, float fontSize = 40, string? placed = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent(new RectTransform { Size = size });
        go.Transform.LocalPosition = new Vector3(position, 0);
        go.AddComponent(new Text { Value = placed ?? kor, FontSize = fontSize });
        go.AddComponent(new TextCtrl { kor = kor, eng = eng, jap = jap });
        return go;
    }
}
