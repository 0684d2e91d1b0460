namespace Cadenza.Engine;

/// <summary>A behaviour attached to one scene object. The engine calls its hooks; see the frame order in <see cref="EngineHost"/>.</summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _owner;

    internal bool Woken;
    internal bool Started;
    internal bool EnabledNotified;
    internal long WakeSequence;
    internal int Order;
    internal bool Destroyed;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("Component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    internal void Attach(SceneObject owner) => _owner = owner;

    internal bool IsAttached => _owner is not null;

    /// <summary>False once the component or its object is destroyed (or never attached).</summary>
    public bool IsAlive => _owner is not null && !Destroyed && _owner.IsAlive;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || !IsAlive)
            {
                return;
            }
            _enabled = value;
            World.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsAlive && SceneObject.IsActiveInTree && SceneObject.IsLive;

    public string Name => _owner?.Name ?? "";

    public string Tag => _owner?.Tag ?? "";

    // Lifecycle hooks.
    protected internal virtual void OnWake() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnZoneEnter(SceneObject other) { }
    protected internal virtual void OnZoneExit(SceneObject other) { }
    protected internal virtual void OnGuiPass() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnDestroyed() { }

    public T? GetComponent<T>() where T : class => _owner?.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts a task owned by this component's object; it runs at once up to its first yield.</summary>
    public RoutineHandle StartRoutine(System.Collections.IEnumerator routine) => Routines.Start(this, routine);

    /// <summary>Ends every task this component started.</summary>
    public void StopAllRoutines() => Routines.StopAll(this);

    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    /// <summary>Clone hook: called on the copy after fields were copied and references remapped.</summary>
    protected internal virtual void OnCloned(Component source) { }
}

/// <summary>Marks a class whose instances a clone copies by value (deeply) instead of sharing.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class CloneByValueAttribute : Attribute { }

/// <summary>Marks a field that a clone leaves at its default instead of copying.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute { }
