/*
 * Builds the main menu in code: a canvas with a stretched background and a centred column holding
 * the title and two buttons. Build does it all in one call and keeps no references, so afterwards
 * only the click handlers act. Parents come before children, since each widget takes its parent as
 * an argument.
 */
using System.Numerics;
using Dabble.Engine;
using Dabble.game;
using Dabble.scene;
using Dabble.ui;

namespace Dabble.menu;

/// <summary>
/// The main menu a user lands on after leaving a drawing: start a new drawing or quit.
/// The full hub with galleries and the game grows from here.
/// </summary>
public static class MainMenuScreen
{
    public static void Build()
    {
        Theme.AddDark(new SceneObject("Theme"));
        var canvas = WidgetFactory.CreateCanvas("Canvas");
        var background = WidgetFactory.CreateImage(canvas, "Background", UiColors.Window);
        background.Rect.Stretch();
        ThemedGUI.Bind(background.SceneObject, bg: 3);

        var column = WidgetFactory.CreateObject(canvas, "MainMenu", 320, 260);
        column.Rect.SetAnchored(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 260));
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 16;
        layout.ChildAlignment = TextAnchor.MiddleCenter;

        var title = WidgetFactory.CreateLabel(column, "Title", "<b>Dabble</b>", 48, TextAnchor.MiddleCenter, 320, 80);
        ThemedGUI.Bind(title.SceneObject);

        var newDrawing = WidgetFactory.CreateButton(column, "BtnNewDrawing", "New drawing", 260, 52);
        ThemedGUI.Bind(newDrawing.SceneObject, yes: true);
        newDrawing.OnClick.AddListener(() =>
        {
            // The round is reset before the drawing scene opens, so the scene does not start on
            // state left by an earlier round.
            GameRound.Reset();
            DrawingSceneRoot.Open(DrawingRequest.Default);
        });

        var quit = WidgetFactory.CreateButton(column, "BtnQuit", "Quit", 260, 52);
        ThemedGUI.Bind(quit.SceneObject);
        quit.OnClick.AddListener(FrameLoop.Quit);

        // A null Problem means there is nothing to report. The label hangs on the canvas, not the
        // column, so the layout group does not move it.
        if (DataDirectory.Problem != null)
        {
            var problem = WidgetFactory.CreateLabel(canvas, "DataDirectoryProblem", DataDirectory.Problem, 18, TextAnchor.MiddleCenter, 1000, 60);
            problem.Rect.SetAnchored(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(1000, 60));
            problem.Color = Dabble.tools.MessageStrip.ColorErr;
            // The text comes from outside this menu, so characters that look like markup must show
            // literally, unlike the title's bold tags.
            problem.RichText = false;
        }
    }
}
