using Dabble.Engine.Core;
using Dabble.scene;

namespace Dabble.Tests;

/// <summary>The drawing scene on screen and its parts, for tests that drive it from outside.</summary>
static class Current
{
    public static DrawingScene Scene => SceneManager.Active!.FindFirst<DrawingScene>(includeInactive: true)!;

    public static DrawingParts Parts => Scene.Parts;
}
