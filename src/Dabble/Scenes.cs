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

    static void BuildDrawingScene(Scene scene)
    {
        Dabble.ui.Theme.AddDark(new SceneObject("Theme"));
        var controller = new SceneObject("DrawingScene");
        controller.AddComponent<Dabble.layers.History>();
        var drawing = controller.AddComponent<DrawingScene>();
        drawing.Screen = new DrawingScreen();
        Dabble.view.ZoomDisplay.Create(drawing.Screen.Panels);
        // Each subsystem adds its panels and toolbar buttons to the screen.
        Dabble.tools.ToolPanels.Build(drawing.Screen);
        Dabble.layers.LayerPanels.Build(drawing.Screen);
        Dabble.storage.ProjectPanels.Build(drawing.Screen);
        Dabble.tools.Dialogs.Build(drawing.Screen);
        new SceneObject("Cursor").AddComponent<Dabble.view.Cursor>();
    }

    static void BuildMainMenu(Scene scene) => Dabble.menu.MainMenuScreen.Build();
}
