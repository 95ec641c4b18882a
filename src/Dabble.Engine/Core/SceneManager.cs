namespace Dabble.Engine.Core;

/// <summary>
/// Scenes are built in code and loaded by name. A load replaces the whole tree at the end of the
/// current frame; only static state survives.
/// </summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action<Scene>> builders = new();
    static (string Name, Action<Scene>? Build)? pendingLoad;

    public static Scene? Active { get; private set; }

    public static event Action<Scene>? SceneLoaded;

    public static void Register(string name, Action<Scene> build) => builders[name] = build;

    public static bool IsRegistered(string name) => builders.ContainsKey(name);

    public static IEnumerable<string> Names => builders.Keys;

    /// <summary>Asks for a scene to replace the current one once this frame is over.</summary>
    public static void LoadScene(string name) => LoadScene(name, null);

    /// <summary>
    /// Asks for a scene to replace the current one once this frame is over, built by
    /// <paramref name="build"/> (which knows what the scene is opened for) instead of its registered builder.
    /// </summary>
    public static void LoadScene(string name, Action<Scene>? build)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"No scene named \"{name}\"");
        pendingLoad = (name, build);
    }

    /// <summary>
    /// Background load: the current scene keeps running this frame; the new one replaces it next frame.
    /// Building a scene is fast here, so this only defers by a frame.
    /// </summary>
    public static void LoadSceneAsync(string name) => LoadScene(name);

    /// <summary>The log line that starts a scene, followed by its name.</summary>
    public const string LoadingLine = "Loading scene ";

    internal static bool HasPendingLoad => pendingLoad != null;

    internal static void ApplyPendingLoad()
    {
        if (pendingLoad is not var (name, build)) return;
        pendingLoad = null;
        LoadNow(name, build);
    }

    /// <summary>Destroys the current scene and builds the named one immediately, by build when given.</summary>
    public static Scene LoadNow(string name, Action<Scene>? build = null)
    {
        Active?.DestroyAll();
        Routines.Clear();
        var scene = new Scene(name);
        Active = scene;
        Log.Info(LoadingLine + name);
        (build ?? builders[name])(scene);
        SceneLoaded?.Invoke(scene);
        Time.SceneBuilt();
        return scene;
    }

    /// <summary>Creates an empty scene without a builder; used by tests.</summary>
    public static Scene CreateEmpty(string name = "Test")
    {
        Active?.DestroyAll();
        Routines.Clear();
        Active = new Scene(name);
        return Active;
    }

    internal static void Unload()
    {
        Active?.DestroyAll();
        Routines.Clear();
        Active = null;
    }
}
