using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests.Hud;

/// <summary>Small real scenes for the fade and language tests.</summary>
static class HudScene
{
    /// <summary>A host with the given scenes registered, the first of them loaded.</summary>
    public static HeadlessHost With(PreferenceStore? prefs, params (string Name, Action<SceneContext> Build)[] scenes)
    {
        var host = new HeadlessHost(prefs: prefs);
        foreach (var (name, build) in scenes) host.Engine.Scenes.Register(name, ctx => build(ctx));
        host.Load(scenes[0].Name);
        return host;
    }

    public static HeadlessHost With(params (string Name, Action<SceneContext> Build)[] scenes) => With(null, scenes);

    public static Text TextOf(GameObject go) => go.GetComponent<Text>()!;

    /// <summary>The pivot of a widget on a screen canvas, in logical pixels: where a tap lands on it.</summary>
    public static Vector2 ScreenPoint(GameObject widget)
    {
        var p = widget.Transform.Position;
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>A behaviour that hosts routines, as the player hosts its dash veil's fades.</summary>
sealed class RoutineHost : Behaviour { }

/// <summary>Stands in for the stage's game-over manager: it owns the hidden result panel.</summary>
sealed class ResultPanelStandIn : Behaviour, IResultPanelHost
{
    public GameObject? panel;
    public GameObject? ResultPanel => panel;
}
