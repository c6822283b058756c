using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The small health bar floating over an enemy once it has been hurt. It stays for a while after each
/// hit, follows the enemy on screen and grows as the enemy comes nearer.
/// </summary>
public sealed class EnemyHealthBar : Component
{
    internal RectTransform? m_rectTransform;
    internal GameObject? m_healthBar;
    internal Image? m_fillImage;
    internal float m_duration = 1f;
    internal float m_positionOffsetY;
    internal float m_positionDistanceMultiplierY = 1f;
    internal float m_scaleMultiplier = 1f;
    internal float m_maxScale = 2f;

    /// <summary>Nearest depth distance the placement divides by; an enemy on the target line would otherwise get an infinite offset.</summary>
    public const float MIN_DEPTH_DISTANCE = 0.5f;

    internal Camera? mainCamera;
    internal RectTransform? targetCanvas;
    internal Enemy? enemy;
    internal bool active;
    internal float elapsedTime;
    private GameplayCamera.OnCameraChanged? m_reposition;
    private GameplayCamera? m_listeningTo;

    public bool IsVisible => m_healthBar != null ? m_healthBar.activeSelf : active;
    public float Fill => m_fillImage?.fillAmount ?? 0f;
    public Enemy? Enemy => enemy;

    /// <summary>Takes a bar from the pool for the enemy, on the battle canvas, and starts it.</summary>
    internal static EnemyHealthBar? Create(Template template, Enemy owner)
    {
        var canvas = GameManager.UICanvas;
        var go = Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var bar = go.GetComponent<EnemyHealthBar>();
        if (bar == null)
        {
            Log.Error($"[EnemyHealthBar] template '{template.name}' carries no health bar");
            Pool.Despawn(go);
            return null;
        }
        bar.SetHealthBar(GameManager.GameplayCamera?.Camera, owner, canvas);
        if (canvas != null) go.transform.SetParent(canvas.transform, false);
        bar.OnProcessStart();
        return bar;
    }

    public void SetHealthBar(Camera? camera, Enemy owner, RectTransform? canvas)
    {
        mainCamera = camera;
        enemy = owner;
        targetCanvas = canvas;
        RepositionHealthBar();
    }

    public void OnProcessStart()
    {
        m_healthBar?.SetActive(false);
        active = false;
        elapsedTime = 0;
        var gc = GameManager.GameplayCamera;
        if (gc != null)
        {
            m_reposition ??= RepositionHealthBar;
            gc.AddListener(m_reposition);
            m_listeningTo = gc;
        }
    }

    public void OnProcessEnd()
    {
        m_healthBar?.SetActive(false);
        active = false;
        if (m_listeningTo != null && m_reposition != null) m_listeningTo.RemoveListener(m_reposition);
        m_listeningTo = null;
        enemy = null;
    }

    public void OnEnemyHit(float healthFill)
    {
        RepositionHealthBar();
        if (m_fillImage != null) m_fillImage.fillAmount = healthFill;
        m_healthBar?.SetActive(true);
        elapsedTime = 0;
        active = true;
    }

    public void OnProcessUpdate()
    {
        if (!active) return;
        elapsedTime += Time.deltaTime;
        if (elapsedTime >= m_duration)
        {
            m_healthBar?.SetActive(false);
            elapsedTime = 0;
            active = false;
        }
        else RepositionHealthBar();
    }

    public void OnEnemyMoved()
    {
        if (active) RepositionHealthBar();
    }

    public void OnEnemyDied()
    {
        if (active) m_healthBar?.SetActive(false);
        Pool.Despawn(gameObject);
    }

    public void RepositionHealthBar()
    {
        if (mainCamera == null || enemy == null || targetCanvas == null || m_rectTransform == null) return;
        var head = enemy.HeadTransform.position;
        var v = mainCamera.WorldToViewportPoint(head);
        float depth = enemy.BodyCenter.Z - (enemy.TargetPosition?.position.Z ?? 0f);
        Place(new Vector2(v.X, 1f - v.Y), targetCanvas.rect.size, depth, m_positionOffsetY, m_positionDistanceMultiplierY,
            m_scaleMultiplier, m_maxScale, out var pos, out float scale);
        m_rectTransform.anchoredPosition = pos;
        m_rectTransform.transform.localScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>
    /// Where a floating mark sits on the canvas: the viewport point (y up) mapped to the canvas centred at
    /// its middle, raised by a fixed offset plus one that grows as the enemy nears, and scaled up likewise.
    /// </summary>
    public static void Place(Vector2 viewport, Vector2 canvasSize, float depthDistance, float offsetY, float distanceMultiplierY,
        float scaleMultiplier, float maxScale, out Vector2 anchoredPosition, out float scale)
    {
        float c = MathF.Abs(depthDistance);
        if (!(c >= MIN_DEPTH_DISTANCE)) c = MIN_DEPTH_DISTANCE;
        anchoredPosition = new Vector2(viewport.X * canvasSize.X - 0.5f * canvasSize.X,
            viewport.Y * canvasSize.Y - 0.5f * canvasSize.Y + offsetY + distanceMultiplierY / c);
        scale = 1f + scaleMultiplier / c;
        if (scale > maxScale) scale = maxScale;
    }
}
