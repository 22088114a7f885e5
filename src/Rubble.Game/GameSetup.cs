using Rubble.Platform;

namespace Rubble.Game;

/// <summary>Registers the game's scenes with an engine. Build index 0 is the start scene.</summary>
public static class GameSetup
{
    public const int GameplayScene = 0;
    /// <summary>The title screen (Play, Settings, Quit).</summary>
    public const int MenuScene = 1;
    public const int DemoScene = 100;

    /// <summary>Scene loaded at start-up.</summary>
    public static int StartScene { get; set; } = GameplayScene;

    /// <summary>Registers the scenes and scenarios, and makes the effects' sounds now rather than in the first explosion.</summary>
    public static void RegisterScenes(Engine engine)
    {
        Content.Sounds.SoundBank.Warm();
        engine.Scenes.Register(GameplayScene, "Gameplay", Content.GameplayScene.Build);
        engine.Scenes.Register(MenuScene, "Menu", Content.MenuScene.Build);
        engine.Scenes.Register(DemoScene, "Demo", Content.DemoScene.Build);
        Headless.GameScenarios.RegisterAll();
    }
}
