using Dabble.game;
using Dabble.storage;

namespace Dabble.scene;

/// <summary>
/// What a drawing scene is opened for: a new canvas of a size (0 for the default), a saved
/// project to open, a file from the desktop (<see cref="File"/>), or (<see cref="Restore"/>) the
/// recovery copy a crash left, already asked for; with a round, the drawing is that game. Leaving,
/// the main menu is built by <see cref="BackToMenu"/> when given (the hub where it was left),
/// otherwise as on a first start.
/// </summary>
public sealed record DrawingRequest(int Width = 0, int Height = 0, ProjectRecord? Project = null, GameRound? Round = null,
    Action<Engine.Core.Scene>? BackToMenu = null, bool Restore = false, string? File = null)
{
    public static DrawingRequest Default { get; } = new();

    public bool HasSize => Width > 0 && Height > 0;
}
