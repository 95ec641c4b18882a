using Dabble.Engine;

namespace Dabble.menu;

/// <summary>Reads a class's one instance in the current scene, as panels and tools keep it.</summary>
public static class SceneInstance
{
    /// <summary>The instance, or null with an error line naming the class when the scene has none.</summary>
    public static T? Get<T>(T? instance, string name) where T : Component
    {
        if (instance != null && !instance.DestroyedComponent) return instance;
        Log.Error(name + " null!!! Being requested, but hasn't been created/ added to the current scene");
        return null;
    }
}
