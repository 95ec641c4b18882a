using Dabble.Engine.Core;
namespace Dabble.Engine.UI;

/// <summary>
/// Group settings for a widget and everything below it: the alpha multiplies every graphic,
/// <see cref="Interactable"/> switches off the controls, <see cref="BlocksRaycasts"/> false lets the
/// pointer pass through.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>False when a group on the object or an ancestor is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            foreach (var g in o.GetComponents<CanvasGroup>())
                if (g.Enabled && !g.Interactable) return false;
        return true;
    }
}
