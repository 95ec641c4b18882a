/*
 * Ties scene names to the code that builds them: RegisterAll gives SceneManager a builder for each
 * name and has to run before a load by name, while AppOptions accepts for --scene just the names
 * in All.
 */
using Dabble.Engine;
using Dabble.scene;

namespace Dabble;

/// <summary>The app's two scenes, built in code.</summary>
public static class Scenes
{
    public const string MainMenu = SceneNames.MainMenu;
    public const string DrawingScene = SceneNames.Drawing;
    public const string Game = SceneNames.Game;

    public static readonly string[] All = [MainMenu, DrawingScene, Game];

    public static void RegisterAll()
    {
        SceneManager.Register(DrawingScene, BuildDrawingScene);
        SceneManager.Register(MainMenu, BuildMainMenu);
        SceneManager.Register(Game, _ => Dabble.menu.GameScreen.Build());
    }

    static void BuildDrawingScene(Scene scene) => DrawingSceneRoot.Build(DrawingRequest.Default);

    static void BuildMainMenu(Scene scene) => Dabble.menu.HubScreen.Build();
}
