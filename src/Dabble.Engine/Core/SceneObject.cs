/*
 * Builds the live scene tree that layout, drawing and component callbacks run over. A node joins
 * its parent's list, or the active scene's roots when it has none, and SetParent keeps that list,
 * Parent and Scene in step. Whether a node is active is worked out from its ancestors on demand,
 * so SetActive compares the result before and after and tells the subtree only when it differs.
 * Attached components wake at once, while their Start is queued on the active scene for its
 * RunPendingStarts.
 */
namespace Dabble.Engine.Core;

/// <summary>
/// A named node of the scene tree. Carries components and a rectangle used when it is a widget.
/// Children are kept in sibling order, which is also the drawing order of widgets.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;

    public string Name { get; set; }
    public SceneObject? Parent { get; private set; }
    public Scene? Scene { get; internal set; }
    public RectTransform Rect { get; }
    public IReadOnlyList<SceneObject> Children => children;
    public SceneObject? FirstChild => children.Count > 0 ? children[0] : null;
    public IReadOnlyList<Component> Components => components;
    public bool Destroyed { get; private set; }

    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        Rect = new RectTransform(this);
        // SetParent(null) would return at once here, Parent being null already, so a root is added
        // to the scene directly.
        if (parent != null) SetParent(parent);
        else SceneManager.Active?.AddRoot(this);
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Walks up to the root on each call: a node with its own flag on under a hidden grandparent
    /// gives false.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && !Destroyed && (Parent == null || Parent.ActiveInHierarchy);

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = active;
        // Under a hidden parent the flag flips but nothing becomes visible or hidden, so no
        // callback runs.
        if (wasActive == ActiveInHierarchy) return;
        NotifyActiveChanged(!wasActive);
        // Shown or hidden, the window must be drawn again (and a shown component started).
        FrameRequests.Request();
    }

    void NotifyActiveChanged(bool nowActive)
    {
        // Iterates over a copy, since a callback may attach components or move children.
        foreach (var c in components.ToArray())
        {
            if (nowActive) c.RunEnable();
            else { c.RunDisable(); c.StopAllRoutines(); }
        }
        // A child switched off by its own flag was inactive before and stays so; its subtree is
        // skipped.
        foreach (var child in children.ToArray())
            if (child.activeSelf) child.NotifyActiveChanged(nowActive);
    }

    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent) return;
        if (Parent != null) Parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else SceneManager.Active?.AddRoot(this);
    }

    void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Index among the parent's children, else among the scene's roots, else 0 for a node in
    /// neither.
    /// </summary>
    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? Scene?.Roots.ToList().IndexOf(this) ?? 0;

    /// <summary>Moves this object to the end of its parent's children, so it draws above its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetSiblingIndex(int index)
    {
        var list = Parent?.children ?? Scene?.RootList;
        if (list == null) return;
        // The index counts positions after the removal: in A, B, C, moving A to 1 gives B, A, C,
        // and int.MaxValue is clamped to 2, giving B, C, A.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public T AttachComponent<T>(T c) where T : Component
    {
        c.Attach(this);
        // Listed before RunAwake, so GetComponent already finds it there. Awake runs on a hidden
        // object too; RunEnable then waits for SetActive.
        components.Add(c);
        c.RunAwake();
        if (ActiveInHierarchy) c.RunEnable();
        SceneManager.Active?.QueueStart(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => components.OfType<T>();

    /// <summary>First component of type T on this object or below, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Evaluated lazily: the active check and the walk happen while the caller enumerates, not at
    /// the call.
    /// </summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        foreach (var c in components) if (c is T t) yield return t;
        foreach (var child in children.ToArray())
            foreach (var t in child.GetComponentsInChildren<T>(includeInactive)) yield return t;
    }

    /// <summary>Finds a descendant by a "/"-separated path of names relative to this object.</summary>
    public SceneObject? Find(string path)
    {
        // An empty path yields this object. Among children of equal name only the first is
        // followed, with no backtracking.
        SceneObject? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.children.FirstOrDefault(c => c.Name == part);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>Depth-first search by exact name, hidden objects included.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name) return child;
            var found = child.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    public string Path => Parent == null ? "/" + Name : Parent.Path + "/" + Name;

    public static void Destroy(SceneObject obj) => obj.DestroyNow();

    internal void DestroyNow()
    {
        if (Destroyed) return;
        // Children go first, while this node still counts as active, so their components get
        // RunDisable before RunDestroy. The copy is needed because each child removes itself from
        // the list.
        foreach (var child in children.ToArray()) child.DestroyNow();
        // Must be read before Destroyed is set, which turns ActiveInHierarchy false.
        bool wasActive = ActiveInHierarchy;
        foreach (var c in components.ToArray())
        {
            if (wasActive) c.RunDisable();
            c.RunDestroy();
        }
        Destroyed = true;
        // Only the list entry goes; Parent keeps its value, so Path still gives the full path
        // afterwards.
        if (Parent != null) Parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
    }

    public override string ToString() => Path;
}
