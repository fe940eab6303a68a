using FortDefence.Engine;
using FortDefence.Game.Content.Scenes;
using FortDefence.Game.Screens.Settings;

namespace FortDefence.Game.Content;

/// <summary>The game's scenes by build index, as the program and the tests load them, and the settings that hold across them.</summary>
public static class GameContent
{
    public const int LoadingScene = 0;
    public const int MenuScene = 1;
    public const int BattleScene = 2;

    public const string LoadingSceneName = "Loading";
    public const string MenuSceneName = "MainMenu";
    public const string BattleSceneName = "GamePlayScene";

    public static void RegisterScenes(World world)
    {
        world.Scenes.Register(new SceneDefinition(LoadingScene, LoadingSceneName, LoadingSceneBuilder.Build));
        world.Scenes.Register(new SceneDefinition(MenuScene, MenuSceneName, MenuSceneBuilder.Build, MenuSceneBuilder.Prepare));
        world.Scenes.Register(new SceneDefinition(BattleScene, BattleSceneName, BattleSceneBuilder.Build, BattleSceneBuilder.Prepare));
        // Before the window opens, so that it opens at the size and in the mode the player left it.
        SettingsManagerScript.Install(world);
    }
}
