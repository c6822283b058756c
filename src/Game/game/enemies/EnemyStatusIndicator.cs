/*
 * Places a pooled UI mark over an enemy's head and returns it to the pool when its time is up.
 * Show is the entry point: it spawns the object, parents it to the canvas, binds camera and enemy
 * through SetIndicator and starts the clock with OnProcessStart. Update then ages the mark,
 * repositions it and despawns it.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>A short mark over an enemy's head (the headshot indicator); it follows the head while its object is enabled.</summary>
public sealed class EnemyStatusIndicator : Component
{
    internal RectTransform? m_rectTransform;
    internal float m_positionOffsetY;
    internal float m_positionDistanceMultiplierY = 1f;
    internal float m_scaleMultiplier = 1f;
    /// <summary>Seconds the indicator stays before it goes back to the pool.</summary>
    internal float m_lifetime = 0.8f;
    internal Camera? m_mainCamera;
    internal RectTransform? m_targetCanvas;
    internal Transform? m_enemyTransform;
    internal Transform? m_enemyTargetTransform;
    private bool m_active;
    private float m_age;

    public bool IsActive => m_active;

    internal static EnemyStatusIndicator? Show(Template template, Enemy enemy)
    {
        var canvas = GameManager.UICanvas;
        var go = Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var indicator = go.GetComponent<EnemyStatusIndicator>();
        // A template without this component cannot be driven, so the object goes straight back and
        // the caller gets null.
        if (indicator == null) { Pool.Despawn(go); return null; }
        if (canvas != null) go.transform.SetParent(canvas.transform, false);
        indicator.SetIndicator(GameManager.GameplayCamera?.Camera, enemy, canvas);
        indicator.OnProcessStart();
        return indicator;
    }

    public void SetIndicator(Camera? camera, Enemy enemy, RectTransform? targetCanvas)
    {
        m_mainCamera = camera;
        m_targetCanvas = targetCanvas;
        m_enemyTransform = enemy.HeadTransform;
        m_enemyTargetTransform = enemy.TargetPosition;
        RepositionIndicator();
    }

    public void OnProcessStart()
    {
        m_active = true;
        m_age = 0;
    }

    public void RepositionIndicator()
    {
        // With any of these missing the mark stays where it is, but Update still ages it and
        // returns it to the pool.
        if (m_mainCamera == null || m_enemyTransform == null || m_targetCanvas == null || m_rectTransform == null) return;
        var head = m_enemyTransform.position;
        var v = m_mainCamera.WorldToViewportPoint(head);
        // Distance along Z from the enemy's target, or from 0 without one: a head at 12 and a
        // target at 2 give 10.
        float depth = head.Z - (m_enemyTargetTransform?.position.Z ?? 0f);
        EnemyHealthBar.Place(new Vector2(v.X, 1f - v.Y), m_targetCanvas.rect.size, depth, m_positionOffsetY, m_positionDistanceMultiplierY,
            m_scaleMultiplier, float.MaxValue, out var pos, out float scale);
        // The offset grows by 40 units a second, reaching 32 at the default lifetime of 0.8.
        m_rectTransform.anchoredPosition = pos + new Vector2(0, m_age * 40f);
        m_rectTransform.transform.localScale = new Vector3(scale, scale, 1f);
    }

    protected override void Update()
    {
        if (!m_active) return;
        m_age += Time.deltaTime;
        RepositionIndicator();
        if (m_age >= m_lifetime) Pool.Despawn(gameObject);
    }

    /// <summary>
    /// A disabled mark stays inactive until OnProcessStart runs again, even if its object is
    /// enabled earlier.
    /// </summary>
    protected override void OnDisable() => m_active = false;
}
