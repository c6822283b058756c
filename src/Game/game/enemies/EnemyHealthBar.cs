using System.Numerics;
using Engine;

/// <summary>
/// The small health bar floating over an enemy once it has been hurt. It stays for a while after each
/// hit, follows the enemy on screen and grows as the enemy comes nearer.
/// </summary>
public sealed class EnemyHealthBar : Component
{
    internal float m_duration = 1f;
    internal float m_positionOffsetY;
    internal float m_positionDistanceMultiplierY = 1f;
    internal float m_scaleMultiplier = 1f;
    internal float m_maxScale = 2f;

    /// <summary>Nearest depth distance the placement divides by; an enemy on the target line would otherwise get an infinite offset.</summary>
    public const float MIN_DEPTH_DISTANCE = 0.5f;

    internal Enemy? enemy;
    internal bool active;
    internal float elapsedTime;
    private float m_fill = 1f;
    private bool m_visible;

    public bool IsVisible => m_visible;
    public float Fill => m_fill;
    public Enemy? Enemy => enemy;

    /// <summary>Takes a bar from the pool for the enemy and starts it.</summary>
    internal static EnemyHealthBar? Create(Template template, Enemy owner)
    {
        var go = Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var bar = go.GetComponent<EnemyHealthBar>();
        if (bar == null)
        {
            Log.Error($"[EnemyHealthBar] template '{template.name}' carries no health bar");
            Pool.Despawn(go);
            return null;
        }
        bar.SetHealthBar(owner);
        bar.OnProcessStart();
        return bar;
    }

    public void SetHealthBar(Enemy owner) => enemy = owner;

    public void OnProcessStart()
    {
        m_visible = false;
        active = false;
        elapsedTime = 0;
    }

    public void OnProcessEnd()
    {
        m_visible = false;
        active = false;
        enemy = null;
    }

    public void OnEnemyHit(float healthFill)
    {
        RepositionHealthBar();
        m_fill = Math.Clamp(healthFill, 0f, 1f);
        m_visible = true;
        elapsedTime = 0;
        active = true;
    }

    public void OnProcessUpdate()
    {
        if (!active) return;
        elapsedTime += Time.deltaTime;
        if (elapsedTime >= m_duration)
        {
            m_visible = false;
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
        if (active) m_visible = false;
        Pool.Despawn(gameObject);
    }

    public void RepositionHealthBar() { }

    /// <summary>
    /// Where a floating mark sits on the canvas: the viewport point mapped to the canvas centred at its
    /// middle, raised by a fixed offset plus one that grows as the enemy nears, and scaled up likewise.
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
