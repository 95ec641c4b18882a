using Dabble.game;
using Dabble.storage;

namespace Dabble.scene;

/// <summary>
/// What a drawing scene is opened for: a new canvas of a size (0 for the default), or a saved
/// project to open; with a round, the drawing is that game.
/// </summary>
public sealed record DrawingRequest(int Width = 0, int Height = 0, ProjectRecord? Project = null, GameRound? Round = null)
{
    public static DrawingRequest Default { get; } = new();

    public bool HasSize => Width > 0 && Height > 0;
}
