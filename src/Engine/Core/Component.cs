using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a GameObject. Override the lifecycle methods you need; the loop only calls
/// Update/LateUpdate on types that override them.
/// </summary>
public abstract class Component
{
    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    private bool m_enabled = true;
    internal bool m_awakeCalled;
    internal bool m_enabledCalled;
    internal bool m_startCalled;
    internal bool m_destroyed;
    internal int m_updateSlot = -1;
    internal int m_lateSlot = -1;
    internal bool m_pendingStart;

    public bool enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            if (gameObject == null || !gameObject.activeInHierarchy || m_destroyed) return;
            if (value) Loop.EnableComponent(this); else Loop.DisableComponent(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => m_enabled && !m_destroyed && gameObject.activeInHierarchy;
    public bool isDestroyed => m_destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Called by physics when another collider enters one of this object's triggers (or vice versa).</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    // The loop calls these; the hooks stay protected so game code overrides them the same way everywhere.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>Starts a routine owned by this component; it stops when the component is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(routine, this);
    public void StopRoutine(Routine? routine) => Routines.Stop(routine);
    public void StopAllRoutines() => Routines.StopAll(this);

    /// <summary>Calls a public or private parameterless method by name (animation events, wired hooks).</summary>
    public bool SendMessage(string methodName) => MessageCache.Invoke(this, methodName);

    public override string ToString() => $"{gameObject?.name}({GetType().Name})";
}
