using Dabble.Engine;
using Dabble.scene;

namespace Dabble;

/// <summary>The app's two scenes, built in code.</summary>
public static class Scenes
{
    public const string MAIN_MENU = "MainMenuOnePanelAtATime";
    public const string DRAWING_SCENE = "DrawingScene";

    public static readonly string[] All = [MAIN_MENU, DRAWING_SCENE];

    public static void RegisterAll()
    {
        SceneManager.Register(DRAWING_SCENE, BuildDrawingScene);
        SceneManager.Register(MAIN_MENU, BuildMainMenu);
    }

    static void BuildDrawingScene(Scene scene)
    {
        Dabble.ui.Theme.AddDark(new SceneObject("Theme"));
        var controller = new SceneObject("DrawingScene");
        controller.AddComponent<Dabble.layers.UndoRedo2>();
        var drawing = controller.AddComponent<DrawingScene>();
        drawing.screen = new DrawingScreen();
        Dabble.view.ZoomDisplay.Create(drawing.screen.Panels);
        // Each subsystem adds its panels and toolbar buttons to the screen.
        Dabble.tools.ToolPanels.Build(drawing.screen);
        Dabble.layers.LayerPanels.Build(drawing.screen);
        Dabble.storage.ProjectPanels.Build(drawing.screen);
        Dabble.tools.Dialogs.Build(drawing.screen);
        new SceneObject("Cursor").AddComponent<Dabble.view.Cursor>();
    }

    static void BuildMainMenu(Scene scene) => Dabble.menu.MainMenuScreen.Build();
}
