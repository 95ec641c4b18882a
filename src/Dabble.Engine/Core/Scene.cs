namespace Dabble.Engine.Core;

/// <summary>One loaded scene: its root objects and the components still waiting for Start.</summary>
public sealed class Scene
{
    internal List<SceneObject> RootList { get; } = new();
    readonly List<Component> pendingStart = new();

    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => RootList;

    public Scene(string name) => Name = name;

    /// <summary>
    /// What the scene does when the app is asked to close: it ends the run (the frame loop's Quit)
    /// once it may. Without one the run ends at once.
    /// </summary>
    public Action<CloseRequest>? CloseHandler { get; set; }

    internal void AddRoot(SceneObject obj)
    {
        obj.Scene = this;
        if (!RootList.Contains(obj)) RootList.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => RootList.Remove(obj);

    internal void QueueStart(Component c)
    {
        pendingStart.Add(c);
        // Its Start and first Update come in the next frame.
        FrameRequests.Request();
    }

    /// <summary>Runs Start of every component created since the last call, in creation order.</summary>
    internal void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.DestroyedComponent) continue;
                if (!c.IsActiveAndEnabled) { pendingStart.Add(c); continue; }
                c.RunStart();
            }
            // Components that are still inactive wait; stop once only they are left.
            if (pendingStart.All(c => !c.IsActiveAndEnabled || c.Started)) break;
        }
        pendingStart.RemoveAll(c => c.Started || c.DestroyedComponent);
    }

    /// <summary>Every active, enabled component in tree order.</summary>
    public IEnumerable<Component> ActiveComponents()
    {
        foreach (var root in RootList.ToArray())
            foreach (var c in Walk(root)) yield return c;
    }

    static IEnumerable<Component> Walk(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) yield break;
        foreach (var c in obj.Components.ToArray())
            if (c.IsActiveAndEnabled) yield return c;
        foreach (var child in obj.Children.ToArray())
            foreach (var c in Walk(child)) yield return c;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in RootList)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<T> FindAll<T>(bool includeInactive = false) where T : class =>
        RootList.ToArray().SelectMany(r => r.GetComponentsInChildren<T>(includeInactive));

    public SceneObject? FindObject(string name) =>
        RootList.FirstOrDefault(r => r.Name == name) ?? RootList.Select(r => r.FindDeep(name)).FirstOrDefault(o => o != null);

    internal void DestroyAll()
    {
        foreach (var root in RootList.ToArray()) root.DestroyNow();
        RootList.Clear();
        pendingStart.Clear();
    }
}
