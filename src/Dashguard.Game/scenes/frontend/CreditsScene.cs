using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>
/// The credits: the cast on a dusk field, the art and font credits, and a line of thanks in the
/// three languages. It is also the scene the desktop smoke run draws.
/// </summary>
public static class CreditsScene
{
    public const string Name = "Credits";

    public static void Build(SceneContext s)
    {
        Persistent.Add(s);
        var cam = s.Add("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent(new Camera { OrthographicSize = 5, Background = Color.Hex("#1b1733") });

        var sky = s.Add("sky");
        sky.Transform.LocalScale = new Vector3(20, 10, 1);
        sky.AddComponent(new SpriteRenderer { Sprite = Sprite.Gradient(Color.Hex("#2b2452"), Color.Hex("#e0785a")), SortingOrder = -100 });

        var moon = s.Add("moon");
        // Rising on the right, under the lines of credits, so none of them (grown too) runs over it.
        moon.Transform.Position = new Vector3(5.8f, 0, 0);
        moon.Transform.LocalScale = new Vector3(1.8f, 1.8f, 1);
        moon.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f315"), SortingOrder = -90 });

        var ground = s.Add("ground");
        ground.Transform.Position = new Vector3(0, -4.25f, 0);
        ground.Transform.LocalScale = new Vector3(20, 1.5f, 1);
        ground.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("rect"), Color = Color.Hex("#2a1e1a"), SortingOrder = -50 });

        for (int i = 0; i < Cast.CharacterArt.Length; i++)
        {
            var hero = s.Add(Cast.Names[i]);
            hero.Transform.Position = new Vector3(-7.2f + i * 1.3f, -2.8f, 0);
            hero.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji(Cast.CharacterArt[i], 1.1f), Outline = true });
            hero.AddComponent(new Animator
            {
                Set = new AnimSet("idle", new AnimState { Name = "idle", Motion = new Motion { BobHeight = 0.12f, BobRate = 1.4f + i * 0.1f } }),
                Entry = "idle",
            });
        }
        for (int i = 0; i < Cast.DemonArt.Length; i++)
        {
            var demon = s.Add("demon" + i);
            demon.Transform.Position = new Vector3(2.2f + i * 1.2f, -2.8f, 0);
            demon.Transform.LocalScale = new Vector3(-1, 1, 1); // they face the heroes
            demon.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji(Cast.DemonArt[i], 1.1f), Outline = true });
            demon.AddComponent(new Animator
            {
                Set = new AnimSet("walk", new AnimState { Name = "walk", Motion = new Motion { SwayDegrees = 6, SwayRate = 1.2f } }),
                Entry = "walk",
            });
        }

        var canvas = s.Add(Canvas.CreateScreen("Canvas"));
        Label(canvas, Credits.Title[0], new Vector2(0, 360), 64).GameObject.AddComponent(new TextCtrl { eng = Credits.Title[0], kor = Credits.Title[1], jap = Credits.Title[2] });
        Label(canvas, Credits.Art, new Vector2(0, 250), 30);
        Label(canvas, Credits.Fonts, new Vector2(0, 200), 30);
        Label(canvas, Credits.Thanks[0], new Vector2(0, 120), 34).GameObject.AddComponent(new TextCtrl { eng = Credits.Thanks[0], kor = Credits.Thanks[1], jap = Credits.Thanks[2] });
    }

    static Text Label(GameObject canvas, string text, Vector2 fromCentre, float size)
    {
        var go = new GameObject("label", canvas.Transform);
        // No wider than its longest line needs, so at a larger interface scale it keeps clear of the screen's edge.
        go.AddComponent(new RectTransform { Size = new Vector2(1200, size * 1.6f) });
        go.Transform.LocalPosition = new Vector3(fromCentre, 0);
        return go.AddComponent(new Text { Value = text, FontSize = size, Outline = true });
    }
}
