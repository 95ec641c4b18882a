using Dabble.Engine;
using Dabble.scene;

namespace Dabble;

/// <summary>The app's two scenes, built in code.</summary>
public static class Scenes
{
    public const string MainMenu = SceneNames.MainMenu;
    public const string DrawingScene = SceneNames.Drawing;

    public static readonly string[] All = [MainMenu, DrawingScene];

    public static void RegisterAll()
    {
        SceneManager.Register(DrawingScene, BuildDrawingScene);
        SceneManager.Register(MainMenu, BuildMainMenu);
    }

    static void BuildDrawingScene(Scene scene) => DrawingSceneRoot.BuildNext();

    static void BuildMainMenu(Scene scene) => Dabble.menu.HubScreen.Build();
}
