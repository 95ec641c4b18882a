using Dabble.Engine.Core;
namespace Dabble.Engine.UI;

/// <summary>
/// Widget templates created by name: a builder makes the widget under the given parent and returns
/// it. Templates outlive scenes.
/// </summary>
public static class Templates
{
    static readonly Dictionary<string, Func<SceneObject, SceneObject>> builders = new();

    public static void Register(string name, Func<SceneObject, SceneObject> build) => builders[name] = build;

    public static bool IsRegistered(string name) => builders.ContainsKey(name);

    public static SceneObject Instantiate(string name, SceneObject parent)
    {
        if (!builders.TryGetValue(name, out var build)) throw new ArgumentException($"No widget template named \"{name}\"");
        return build(parent);
    }
}
