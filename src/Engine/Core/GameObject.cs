/*
 * Ties a transform and a list of components together and drives the components' lifecycle through
 * Loop as the object becomes active, inactive or destroyed. An object counts as active only if its
 * own flag and those of its ancestors are set; that result is cached and pushed down the tree by
 * UpdateActiveInHierarchy, which SetActive and OnParentChanged both call. Components added to an
 * inactive object wait for its activation before they are awakened. Scene membership follows the
 * parent, and only parentless objects are registered as scene roots.
 */
namespace Engine;

/// <summary>An object in a scene: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    public string name;
    public string tag = "Untagged";
    /// <summary>Physics layer, 0..31; ray casts filter on it with a bit mask.</summary>
    public int layer;
    public Transform transform { get; }
    public Scene scene { get; internal set; }

    internal readonly List<Component> m_components = new();
    /// <summary>
    /// The object's own switch, kept while an ancestor is inactive so the object can return to its
    /// former state with it.
    /// </summary>
    private bool m_activeSelf = true;
    /// <summary>
    /// Cached combination of m_activeSelf and the parent's cached value. Code that changes either
    /// input must refresh it, or components miss their enable and disable calls.
    /// </summary>
    internal bool m_activeInHierarchy;
    internal bool m_destroyed;
    internal bool m_awakeDone;
    /// <summary>Counts the times the object left the active hierarchy, so tweens can tell a despawn happened.</summary>
    internal int m_deactivations;
    /// <summary>The template this object was built from, if any (the pool uses it).</summary>
    public Template? template { get; internal set; }

    public GameObject(string name = "GameObject") : this(name, null) { }

    /// <summary>Creates an object as a child of a parent (in the parent's scene).</summary>
    public GameObject(string name, Transform? parent)
    {
        this.name = name;
        transform = new Transform(this);
        scene = parent?.gameObject.scene ?? Scenes.SceneForNewObjects;
        if (parent != null) transform.SetParent(parent, false);
        else scene.AddRoot(this);
        // Set directly, without UpdateActiveInHierarchy, because a new object has no components or
        // children to notify.
        m_activeInHierarchy = m_activeSelf && (parent == null || parent.gameObject.m_activeInHierarchy);
    }

    public bool activeSelf => m_activeSelf;
    public bool activeInHierarchy => m_activeInHierarchy && !m_destroyed;
    public bool isDestroyed => m_destroyed;

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>
    /// For types known only at run time. The type needs a public parameterless constructor and must
    /// derive from Component, or creation or the cast throws.
    /// </summary>
    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"cannot create {type}"));
        Attach(c);
        return c;
    }

    /// <summary>
    /// The owner and the list entry are set before Loop is called, so a component's hooks can
    /// already use gameObject and find their siblings.
    /// </summary>
    private void Attach(Component c)
    {
        if (m_destroyed) throw new InvalidOperationException($"'{name}' is destroyed");
        c.gameObject = this;
        m_components.Add(c);
        if (m_activeInHierarchy)
        {
            Loop.AwakeComponent(c);
            // Read after awakening, so a component that switched itself off there isn't enabled.
            if (c.enabled) Loop.EnableComponent(c);
        }
        if (c is IVisibilityListener) MeshRenderer.ListenersChanged(this);
    }

    /// <summary>
    /// Returns the first match in the order of attachment. T may also be an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < m_components.Count; i++) if (m_components[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren gather a whole
    /// tree in one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < m_components.Count; i++) if (m_components[i] is T t) results.Add(t);
    }

    /// <summary>
    /// Searches depth first, the object itself before its children. Unless includeInactive is set,
    /// an inactive object ends the search of its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var found = ch[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Starts at this object, not its parent, and looks at inactive objects too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IReadOnlyList<Component> components => m_components;

    public void SetActive(bool value)
    {
        if (m_activeSelf == value || m_destroyed) return;
        m_activeSelf = value;
        var parent = transform.parent;
        // Under an inactive parent the result stays false, so only the object's own flag changes
        // and no component is notified.
        UpdateActiveInHierarchy(value && (parent == null || parent.gameObject.m_activeInHierarchy));
    }

    internal void OnParentChanged()
    {
        var parent = transform.parent;
        if (parent != null)
        {
            if (scene != parent.gameObject.scene) MoveToScene(parent.gameObject.scene);
            scene.RemoveRoot(this);
        }
        else scene.AddRoot(this);
        // A new parent can change the effective state: an active object placed under an inactive
        // parent is switched off here.
        UpdateActiveInHierarchy(m_activeSelf && (parent == null || parent.gameObject.m_activeInHierarchy));
    }

    internal void MoveToScene(Scene target)
    {
        // Only a root is listed by its scene; for a child just the scene references change, down
        // through its descendants.
        if (transform.parent == null) { scene.RemoveRoot(this); target.AddRoot(this); }
        SetSceneRecursive(target);
    }

    private void SetSceneRecursive(Scene target)
    {
        scene = target;
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.SetSceneRecursive(target);
    }

    private void UpdateActiveInHierarchy(bool active)
    {
        // Nothing below can differ if this value doesn't, so the whole branch is skipped.
        if (active == m_activeInHierarchy) return;
        // Stored before the components are told, so their hooks read the new state.
        m_activeInHierarchy = active;
        if (!active) m_deactivations++;
        if (active)
        {
            // Two passes, so each component here is awakened before the first is enabled. Children
            // follow only after this object's own components.
            for (int i = 0; i < m_components.Count; i++) Loop.AwakeComponent(m_components[i]);
            for (int i = 0; i < m_components.Count; i++) if (m_components[i].enabled) Loop.EnableComponent(m_components[i]);
        }
        else
        {
            for (int i = 0; i < m_components.Count; i++) if (m_components[i].enabled) Loop.DisableComponent(m_components[i]);
        }
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var child = ch[i].gameObject;
            // A child that is switched off itself stays inactive when its parent wakes.
            child.UpdateActiveInHierarchy(active && child.m_activeSelf);
        }
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.m_destroyed) return;
        Loop.QueueDestroy(obj);
    }

    /// <summary>Destroys the object and its children now.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj.m_destroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.m_destroyed) return;
        Loop.QueueDestroy(c);
    }

    internal void DestroyNow()
    {
        if (m_destroyed) return;
        var ch = transform.children;
        // Children go first, and backwards, because each one detaches from this transform as it is
        // destroyed.
        for (int i = ch.Count - 1; i >= 0; i--) ch[i].gameObject.DestroyNow();
        // Enabled components of an active object are disabled before they are destroyed; on an
        // inactive object that step has no place.
        if (m_activeInHierarchy)
            for (int i = 0; i < m_components.Count; i++) if (m_components[i].enabled) Loop.DisableComponent(m_components[i]);
        m_activeInHierarchy = false;
        // Rises even if the object was already inactive, so a count remembered earlier no longer
        // matches after destruction.
        m_deactivations++;
        for (int i = 0; i < m_components.Count; i++) Loop.DestroyComponent(m_components[i]);
        m_destroyed = true;
        if (transform.parent != null) transform.SetParent(null, false);
        scene.RemoveRoot(this);
    }

    /// <summary>
    /// Only drops the list entry and runs no lifecycle hooks. The renderer is told of a lost
    /// visibility listener, as Attach tells it of a new one.
    /// </summary>
    internal void RemoveComponent(Component c)
    {
        if (m_components.Remove(c) && c is IVisibilityListener) MeshRenderer.ListenersChanged(this);
    }

    /// <summary>Finds an active root-or-child object by name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => Scenes.FindObject(name);

    /// <summary>Moves a root object into the scene that survives scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        // Given a child, this moves the whole tree it belongs to, since scene membership is shared
        // from the root down.
        var root = obj.transform.root.gameObject;
        root.MoveToScene(Scenes.Persistent);
    }

    public override string ToString() => name;
}
