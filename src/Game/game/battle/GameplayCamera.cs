using Engine;

/// <summary>
/// The battle's main camera. Tells listeners when it has moved or turned, so marks that follow enemies
/// on screen are placed again only when the view changes.
/// </summary>
public class GameplayCamera : Component
{
    public delegate void OnCameraChanged();

    private Camera? m_camera;
    private Transform? m_transform;
    private int m_lastPosition;
    private int m_lastRotation;
    private readonly List<OnCameraChanged> m_onCameraChanged = new();

    public Camera? Camera => m_camera ??= GetComponent<Camera>();

    protected override void Awake()
    {
        m_transform = transform;
        m_camera = GetComponent<Camera>();
    }

    public void AddListener(OnCameraChanged onCameraChanged) => m_onCameraChanged.Add(onCameraChanged);
    public void RemoveListener(OnCameraChanged onCameraChanged) => m_onCameraChanged.Remove(onCameraChanged);

    protected override void LateUpdate()
    {
        var t = m_transform ??= transform;
        int p = t.position.GetHashCode();
        int r = t.rotation.GetHashCode();
        if (p == m_lastPosition && r == m_lastRotation) return;
        m_lastPosition = p;
        m_lastRotation = r;
        for (int i = 0; i < m_onCameraChanged.Count; i++) m_onCameraChanged[i]();
    }
}
