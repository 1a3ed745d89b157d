using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;
using Dashguard.Game.Runs;

namespace Dashguard.Game.Scenes;

/// <summary>
/// The viewer for 1600 x 900: the watched run fills the screen, and one bar along the bottom right,
/// where the stages draw nothing, says who played it and the score, and holds pause, 1x, 2x, 4x,
/// restart and leave. Without a run to play, a panel says what is awaited or why nothing plays.
/// </summary>
public static class ViewerScene
{
    public const string Name = "Viewer";

    static readonly Color Ink = Ui.Ink, Gold = Ui.Gold, Mist = Ui.Mist;
    static readonly Color Face = Color.Hex("#3a3566");
    static readonly Color Leave = Ui.Face;
    /// <summary>The bar: below the field's ground line, clear of the mana bar at the left and of the result panel's buttons above.</summary>
    static readonly Vector2 BarCentre = new(1090, 50), BarSize = new(980, 84);
    const float Key = 66, KeyStep = 78;

    public static void Build(SceneContext s)
    {
        var canvas = Ui.MenuScreen(s, "Viewer", 900);
        var c = canvas.Transform;
        var viewer = canvas.AddComponent(new ReplayViewer());

        // Shown while nothing plays: the awaited run's progress, or why it does not play.
        var message = Ui.At(c, "message", new Vector2(800, 450), new Vector2(1600, 900));
        Ui.Panel(message, Color.White, Sprite.Gradient(Color.Hex("#241d4f"), Color.Hex("#5a2c46"))).RaycastTarget = false;
        var box = Ui.At(message.Transform, "box", new Vector2(800, 500), new Vector2(1160, 400));
        Ui.Panel(box, Color.Hex("#1e1530e0"), Sprite.Shape("roundrect")).RaycastTarget = false;
        viewer.headline = Ui.Label(Ui.At(box.Transform, "headline", new Vector2(580, 320), new Vector2(1080, 70)), "", 44, Gold);
        viewer.reason = Ui.Label(Ui.At(box.Transform, "reason", new Vector2(580, 200), new Vector2(1080, 120)), "", 30, Ink);
        viewer.detail = Ui.Label(Ui.At(box.Transform, "detail", new Vector2(580, 95), new Vector2(1080, 60)), "", 22, Mist, outline: false);
        viewer.progress = Ui.Bar(box.Transform, "progress", Vector2.Zero, new Vector2(580, 50), new Vector2(640, 24), Gold, 1, 0);
        viewer.message = message;

        var bar = Ui.At(c, "bar", BarCentre, BarSize);
        Ui.Panel(bar, Color.Hex("#120d1ed8"), Sprite.Shape("roundrect")).RaycastTarget = false;
        var b = bar.Transform;
        viewer.who = Ui.Label(Ui.At(b, "who", new Vector2(200, 58), new Vector2(380, 34)), "", 24, Ink, TextAlign.Left);
        viewer.standing = Ui.Label(Ui.At(b, "standing", new Vector2(200, 24), new Vector2(380, 32)), "", 22, Gold, TextAlign.Left);

        var controls = Ui.At(b, "controls", new Vector2(BarSize.X / 2, BarSize.Y / 2), BarSize);
        viewer.controls = controls;
        var k = controls.Transform;
        float x = 470;
        var pause = Square(k, "pause", x, () => viewer.TogglePause());
        viewer.pauseIcon = Ui.Panel(Ui.At(pause.Transform, "icon", new Vector2(Key / 2, Key / 2), new Vector2(42, 42)), Color.White, Sprite.Emoji("23f8"));
        viewer.pauseIcon.RaycastTarget = false;
        for (int i = 0; i < ReplayViewer.Speeds.Length; i++)
        {
            int speed = ReplayViewer.Speeds[i];
            var face = Square(k, "speed" + speed, x += KeyStep, () => viewer.SetSpeed(speed));
            viewer.speedFaces[i] = face;
            Ui.Label(Ui.At(face.Transform, "caption", new Vector2(Key / 2, Key / 2), new Vector2(Key - 8, Key - 8)), speed + "x", 28, Color.White);
        }
        // Not named "restart": the focus ring starts on a control of that name, and a habitual Space would play the run again.
        var restart = Square(k, "fromStart", x += KeyStep, () => viewer.Restart());
        Ui.Panel(Ui.At(restart.Transform, "icon", new Vector2(Key / 2, Key / 2), new Vector2(42, 42)), Color.White, Sprite.Emoji("1f501")).RaycastTarget = false;

        // Leaving is there whatever the state: a run that cannot be played still has a way back.
        var leave = Ui.Button(b, "leave", new Vector2(905, BarSize.Y / 2), new Vector2(124, Key), WatchTexts.Leave.Kor, WatchTexts.Leave.Eng, WatchTexts.Leave.Jap,
            () => viewer.Leave(), Leave);
        leave.GameObject.GetComponentInChildren<Text>()!.FontSize = 28;
    }

    static Image Square(Transform parent, string name, float x, Action onClick)
    {
        var go = Ui.At(parent, name, new Vector2(x, BarSize.Y / 2), new Vector2(Key, Key));
        var face = Ui.Panel(go, Face, Sprite.Shape("roundrect"));
        go.AddComponent(new Button { OnClick = onClick });
        return face;
    }
}
