using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Stardrift.Engine.Core;

/// <summary>
/// Base of every behaviour. The scene calls the hooks in this order: <see cref="Awake"/> for every
/// component of a scene, then <see cref="Start"/> for all, then per frame: physics steps
/// (<see cref="FixedUpdate"/>, then contacts), <see cref="Update"/>, timed routines,
/// <see cref="LateUpdate"/>; destruction happens at the end of the frame.
/// </summary>
/// <remarks>
/// The lifecycle hooks are found by reflection on the component's type, so a trimmed build keeps
/// every method of every component.
/// </remarks>
[DynamicallyAccessedMembers(Hooks.Methods)]
public abstract class Component
{
    private bool enabled = true;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{GameObject.Name}' is not in a scene.");
    public Runtime Runtime => Scene.Runtime;

    public bool IsDestroyed { get; internal set; }
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal bool EnableNotified { get; set; }

    /// <summary>Disabled components get no frame, physics or contact calls.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject?.Scene?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, alive and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    internal void Attach(GameObject go) => GameObject = go;

    /// <summary>
    /// Gets its frame calls (<see cref="Update"/>, <see cref="LateUpdate"/>) while the game is paused:
    /// the pause menu and the panels that open over it. Everything else stands still.
    /// </summary>
    protected internal virtual bool UpdatesWhilePaused => false;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }
    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnBecameInvisible() { }

    // Shortcuts game code uses everywhere.
    protected GameTime Time => Runtime.Time;
    protected InputSystem.Input Input => Runtime.Input;
    protected DiagnosticLog Log => Runtime.Log;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a timed routine owned by this component; its first part runs at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) => routine?.Stop();
    public void StopAllCoroutines() => Runtime.Coroutines.StopAll(this);

    /// <summary>Destroys an object at the end of this frame.</summary>
    protected static void Destroy(GameObject? go) => go?.Scene?.Destroy(go);
    protected static void Destroy(Component? c) => c?.GameObject.Scene?.Destroy(c);

    protected GameObject Instantiate(string templateName, Vector3 position, Quaternion rotation) =>
        Scene.Instantiate(templateName, position, rotation);

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}
