using Dashguard.Core;
using Dashguard.Game.Scenes;

namespace Dashguard.Game;

/// <summary>Every scene of the game by name, and the scene a plain start opens.</summary>
public static class GameScenes
{
    public static void RegisterAll(Engine engine)
    {
        DemonLayer.Configure(engine.Physics);
        engine.Scenes.Register(CreditsScene.Name, CreditsScene.Build);
        StageBuilder.Register(engine);
        engine.Scenes.Register(LanguageScene.Name, LanguageScene.Build);
        engine.Scenes.Register(StageSelectScene.Name, StageSelectScene.Build);
        engine.Scenes.Register(SettingScene.Name, SettingScene.Build);
        engine.Scenes.Register(TitleScene.Name, TitleScene.Build);
        engine.Scenes.Register(TutorialScene.Name, TutorialScene.Build);
        engine.Scenes.Register(RunsScene.Name, RunsScene.Build);
        engine.Scenes.Register(ViewerScene.Name, ViewerScene.Build);
    }

    /// <summary>Whether the scene is one of the twelve stage scenes (four stages in three difficulties).</summary>
    public static bool IsStage(string scene) => StageTable.Find(scene) != null;

    /// <summary>The first scene when none is asked for.</summary>
    public static string FirstScene(Engine engine) =>
        engine.Scenes.Exists("Title") ? "Title" : engine.Scenes.Exists("Main") ? "Main" : CreditsScene.Name;
}
