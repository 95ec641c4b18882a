using Dabble.Engine;
using Dabble.scene;

namespace Dabble;

/// <summary>The app's two scenes, built in code.</summary>
public static class Scenes
{
    public const string MainMenu = "MainMenuOnePanelAtATime";
    public const string DrawingScene = "DrawingScene";

    public static readonly string[] All = [MainMenu, DrawingScene];

    public static void RegisterAll()
    {
        SceneManager.Register(DrawingScene, BuildDrawingScene);
        SceneManager.Register(MainMenu, BuildMainMenu);
    }

    static void BuildDrawingScene(Scene scene) => DrawingSceneRoot.Build();

    static void BuildMainMenu(Scene scene) => Dabble.menu.MainMenuScreen.Build();
}
