using Dabble.Engine.Core;
using Dabble.online;
using Dabble.scene;

namespace Dabble;

/// <summary>The app's two scenes, built in code.</summary>
public static class Scenes
{
    public const string MainMenu = SceneNames.MainMenu;
    public const string DrawingScene = SceneNames.Drawing;
    public const string Game = SceneNames.Game;

    public static readonly string[] All = [MainMenu, DrawingScene, Game];

    /// <summary>Registers the scenes, each built for the account of the run.</summary>
    public static void RegisterAll(Account account)
    {
        SceneManager.Register(DrawingScene, _ => DrawingSceneRoot.Build(DrawingRequest.Default, account));
        SceneManager.Register(MainMenu, _ => Dabble.menu.HubScreen.Build(account));
        SceneManager.Register(Game, _ => Dabble.menu.GameScreen.Build(account));
    }
}
