using System.Numerics;
using Engine;

/// <summary>Lets killed enemies drop coins worth twice their reward; the victory waits for coins still lying.</summary>
public class LootsManager : Component
{
    /// <summary>A draw of 0..99 at or below this drops a coin (so c drops with probability (c + 1) in 100).</summary>
    internal int m_chanceToDropSoftCurrency = 30;
    internal Template? m_softCurrencyLoot;
    private int m_activeLootsCount;
    private readonly List<PickupItem> m_lying = new();

    public int ActiveLootsCount => m_activeLootsCount;

    public static bool Drops(int draw, int threshold) => draw <= threshold;

    public void OnEnemyKilled(Enemy enemy)
    {
        if (!Drops(Rand.Range(0, 100), m_chanceToDropSoftCurrency) || m_softCurrencyLoot == null) return;
        var from = enemy.BodyCenter;
        var go = Pool.Spawn(m_softCurrencyLoot, from, Quaternion.Identity);
        var coin = go.GetComponent<PickupCurrency>();
        if (coin == null)
        {
            Pool.Despawn(go);
            return;
        }
        coin.OnProcessStart();
        coin.Amount = (int)Math.Min(enemy.CurrencyReward * 2L, int.MaxValue);
        var p = enemy.CachedTransform.position;
        coin.Drop(from, new Vector3(p.X, 0.18f, p.Z + 1.0f), 0.7f, 0.6f);
        m_lying.Add(coin);
        m_activeLootsCount++;
    }

    public void OnLootPickedUp(PickupItem item)
    {
        m_lying.Remove(item);
        Pool.Despawn(item.gameObject);
        m_activeLootsCount--;
    }

    /// <summary>The day is over: coins not picked up go back to the pool unpaid.</summary>
    public void OnProcessEnd()
    {
        for (int i = 0; i < m_lying.Count; i++) Pool.Despawn(m_lying[i].gameObject);
        m_lying.Clear();
        m_activeLootsCount = 0;
    }
}

/// <summary>Loot lying on the battlefield: tapped, it flies to the player and is awarded.</summary>
public class PickupItem : Component
{
    internal readonly TQ.Hook m_onDropped = new("PickupItem.m_onDropped");
    internal readonly TQ.Hook m_onPickedUp = new("PickupItem.m_onPickedUp");
    private Transform? m_cachedTransform;
    private Collider? m_cachedCollider;
    private LootsManager? m_lootsManager;
    private bool m_initialised;
    protected GameplayStatsManager? m_statsManager;

    // The drop jump and the flight to the player, moved once per frame in game time.
    private Vector3 m_from, m_to;
    private float m_jumpHeight, m_duration, m_elapsed;
    private int m_motion; // 0 still, 1 dropping, 2 flying to the player
    /// <summary>Where a picked coin flies to (the player's position by default).</summary>
    internal Transform? m_flyTarget;
    internal float m_flyDuration = 0.45f;

    public Transform CachedTransform => m_cachedTransform ??= transform;
    public bool IsLying => m_motion == 0 && m_cachedCollider != null && m_cachedCollider.enabled;

    public virtual void OnProcessStart()
    {
        if (!m_initialised)
        {
            m_cachedTransform = transform;
            m_cachedCollider = GetComponentInChildren<Collider>(true);
            m_initialised = true;
        }
        m_statsManager = GameManager.StatsManager;
        m_lootsManager = GameManager.LootsManager;
        if (m_cachedCollider != null) m_cachedCollider.enabled = false;
        m_motion = 0;
    }

    internal void Drop(Vector3 from, Vector3 to, float jumpHeight, float duration)
    {
        m_from = from;
        m_to = to;
        m_jumpHeight = jumpHeight;
        m_duration = duration;
        m_elapsed = 0;
        m_motion = 1;
        CachedTransform.position = from;
    }

    public void OnDropped()
    {
        m_onDropped.Invoke();
        if (m_cachedCollider != null) m_cachedCollider.enabled = true;
    }

    public void OnPicked()
    {
        if (m_cachedCollider != null) m_cachedCollider.enabled = false;
        m_onPickedUp.Invoke();
        // The pick-up flight: from where the coin lies to the player, then awarded.
        var target = m_flyTarget ?? GameManager.Player?.CachedTransform;
        m_from = CachedTransform.position;
        m_to = target != null ? target.position + new Vector3(0, 1.2f, 0) : m_from;
        m_jumpHeight = 0.8f;
        m_duration = m_flyDuration;
        m_elapsed = 0;
        m_motion = 2;
    }

    public void OnReachedPlayer()
    {
        m_motion = 0;
        AwardPlayer();
        (m_lootsManager ?? GameManager.LootsManager)?.OnLootPickedUp(this);
    }

    public virtual void AwardPlayer() { }

    protected override void Update()
    {
        if (m_motion == 0) return;
        m_elapsed += Time.deltaTime;
        float t = m_duration > 0 ? Math.Min(1f, m_elapsed / m_duration) : 1f;
        var p = Vector3.Lerp(m_from, m_to, m_motion == 2 ? t * t : t);
        p.Y += m_jumpHeight * 4f * t * (1f - t);
        CachedTransform.position = p;
        CachedTransform.Rotate(new Vector3(0, 360f * Time.deltaTime, 0));
        if (t < 1f) return;
        if (m_motion == 1)
        {
            m_motion = 0;
            OnDropped();
        }
        else OnReachedPlayer();
    }
}

/// <summary>A coin: its amount goes to the day's collected soft currency.</summary>
public class PickupCurrency : PickupItem
{
    internal int m_amount;
    internal GameDataPlayer.ECurrency m_currencyType = GameDataPlayer.ECurrency.Soft;

    public int Amount { get => m_amount; set => m_amount = value; }

    public override void AwardPlayer() => m_statsManager?.AddCollectedCurrency(m_amount);
}
