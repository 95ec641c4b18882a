using System.Collections;

namespace Dabble.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Awake runs when attached, Start once before the first
/// Update after creation, Update once per frame while enabled and active.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    bool enabledCalled;

    public SceneObject SceneObject { get; private set; } = null!;
    public RectTransform Rect => SceneObject.Rect;
    public bool Started { get; internal set; }

    /// <summary>Lower runs earlier in the frame; equal values keep tree order.</summary>
    public virtual int ExecutionOrder => 0;
    public bool DestroyedComponent { get; private set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (value) RunEnable(); else RunDisable();
        }
    }

    /// <summary>True when the component takes part in the frame: enabled and its object active.</summary>
    public bool IsActiveAndEnabled => enabled && !DestroyedComponent && SceneObject.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => SceneObject = owner;

    internal void RunAwake() => Awake();

    internal void RunEnable()
    {
        if (enabledCalled || !IsActiveAndEnabled) return;
        enabledCalled = true;
        OnEnable();
    }

    internal void RunDisable()
    {
        if (!enabledCalled) return;
        enabledCalled = false;
        OnDisable();
    }

    internal void RunStart()
    {
        if (Started) return;
        Started = true;
        Start();
    }

    internal void RunDestroy()
    {
        if (DestroyedComponent) return;
        StopAllRoutines();
        OnDestroy();
        DestroyedComponent = true;
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected virtual void OnDestroy() { }

    public Routine StartRoutine(IEnumerator body) => Routines.Start(this, null, body);

    /// <summary>Starts a routine that can later be stopped by its name.</summary>
    public Routine StartRoutine(string name, IEnumerator body) => Routines.Start(this, name, body);

    public void StopRoutine(string name) => Routines.Stop(this, name);

    public static void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
}
