namespace Dabble.scene;

/// <summary>The names the app's scenes are registered and loaded by.</summary>
public static class SceneNames
{
    public const string MainMenu = "MainMenuOnePanelAtATime";
    public const string Drawing = "DrawingScene";
    /// <summary>The draw-and-guess game's screens: choose a topic, guess, a game's view.</summary>
    public const string Game = "Game1";
}
