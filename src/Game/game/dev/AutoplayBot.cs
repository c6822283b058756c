using TQ.SceneManager;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A bot that plays like a decent player through the same input as the mouse: it picks the most
/// pressing enemy, waits a human reaction time, leads its aim to where the enemy will be when the arrow
/// arrives, aims with some error (more for far enemies), lets dodging enemies finish their dodge, picks
/// up coins when it has a moment, and clicks through the start screen and the results.
/// </summary>
public sealed partial class AutoplayBot
{
    public float ReactionMin = 0.18f, ReactionMax = 0.34f;
    /// <summary>Aim error on the screen in pixels (about one standard deviation).</summary>
    public float AimErrorPixels = 4f;
    /// <summary>Share of shots aimed at the head when the enemy is near; far away the bot aims at the body.</summary>
    public float HeadshotShare = 0.6f;
    /// <summary>Depth from the barricade within which heads are worth aiming at.</summary>
    public float HeadshotDepth = 16f;
    /// <summary>Coins are picked up only when no enemy is nearer the barricade than this depth.</summary>
    public float SafeDepthForCoins = 12f;
    /// <summary>Depth from the barricade within which the bot starts shooting at an enemy.</summary>
    public float EngageDepth = 25f;
    /// <summary>Seconds taken off a support or ranged enemy's time to the wall when choosing whom to shoot.</summary>
    public const float THREAT_HEAD_START = 4f;

    /// <summary>Replay after the results (true) or stop there.</summary>
    public bool ContinueAfterResults = true;
    /// <summary>Days to play before leaving the results up; null plays on.</summary>
    public int? DaysToPlay;
    /// <summary>Presses "Fight" and "Replay" itself (true), or leaves the screens to the mouse and only fights.</summary>
    public bool ClicksScreens = true;
    private int m_daysSeen;
    private bool m_resultsSeen;

    private Enemy? m_target;
    private bool m_aimHead;
    private Vector2 m_error;
    private float m_reaction;
    private bool m_pressing;
    private float m_clickCooldown;
    private PickupItem? m_coin;
    private int m_uiClickPhase;
    private Vector2 m_uiClickAt;

    public int ShotsAimed { get; private set; }

    public AutoplayBot() { }

    public AutoplayBot(AutoplaySkill skill)
    {
        ReactionMin = skill.ReactionMin;
        ReactionMax = skill.ReactionMax;
        AimErrorPixels = skill.AimErrorPixels;
        HeadshotShare = skill.HeadshotShare;
        EngageDepth = skill.EngageDepth;
    }

    // Arrows in flight and whom they were meant for, so the bot does not waste arrows on the doomed.
    private readonly List<(Enemy target, float damage, float arrives)> m_inFlight = new();
    private int m_lastShots;

    /// <summary>Feeds the input for the coming frame.</summary>
    public void Tick(float deltaTime)
    {
        if (m_uiClickPhase > 0) { ContinueUiClick(); return; }
        if (m_clickCooldown > 0) { m_clickCooldown -= deltaTime; Release(); return; }

        bool results = BattleFlow.ResultsShown;
        if (results && !m_resultsSeen) m_daysSeen++;
        m_resultsSeen = results;
        // Its days played, the bot stays out of the way: Back on the results must not start another day.
        bool done = DaysToPlay.HasValue && m_daysSeen >= DaysToPlay.Value;
        if (results || done)
        {
            Release();
            if (!done && ClicksScreens && ContinueAfterResults) ClickResults();
            return;
        }
        if (ClicksScreens && Manager.IsSceneShown(Dialog_EquipPotions.SCENE_NAME) && Dialog_EquipPotions.Current?.StartButton is { } start)
        {
            ClickUi(start);
            return;
        }
        if (ClicksScreens && BattleFlow.StartScreenShown && UIScreen_MainMenu.Current?.FightButton is { } fight && GameDataMain.IsSaveDataLoaded)
        {
            ClickUi(fight);
            return;
        }
        if (!GameManager.IsGameRunning) { Release(); return; }
        Fight(deltaTime);
    }

    private void Fight(float dt)
    {
        var cam = GameManager.GameplayCamera?.Camera;
        var input = GameManager.Player?.PlayerInput;
        if (cam == null || input == null) { Release(); return; }

        TrackShots(input);
        DrinkPotions();
        if (BarrelToShoot() is { } barrel && !m_pressing)
        {
            var at = cam.WorldToScreenPoint(barrel.Position + new Vector3(0, 0.5f, 0));
            if (at.Z > 0)
            {
                Input.SetMousePosition(new Vector2(at.X, at.Y));
                Input.SetMouseButton(0, true);
                m_pressing = true;
                return;
            }
        }
        var best = ChooseTarget();
        if (best != m_target)
        {
            m_target = best;
            m_reaction = Rand.Range(ReactionMin, ReactionMax);
            NewShotError();
        }
        if (m_target == null)
        {
            if (TryCoins(cam)) return;
            Release();
            return;
        }
        if (m_reaction > 0)
        {
            m_reaction -= dt;
            Release();
            return;
        }
        // Let a dodging enemy finish its dodge: arrows into a dodge are wasted.
        if (m_target.IsDodgingAttack) { Release(); return; }
        ChooseSpells(m_target);

        var aim = AimPoint(m_target, cam);
        var screen = cam.WorldToScreenPoint(aim);
        if (screen.Z <= 0) { Release(); return; }
        var p = new Vector2(screen.X, screen.Y) + m_error;
        p = Vector2.Clamp(p, Vector2.Zero, new Vector2(Screen.width - 1, Screen.height - 1));
        // A press on a button or panel does not aim: lift the finger and try the other body part.
        if (EventSystem.IsPointerOverUI(p) || (m_pressing && EventSystem.pointerPressBeganOverUI))
        {
            m_aimHead = !m_aimHead;
            Release();
            return;
        }
        Input.SetMousePosition(p);
        Input.SetMouseButton(0, true);
        m_pressing = true;
    }

    /// <summary>An armed barrel with a crowd (three or more) within its blast, or null.</summary>
    private static ExplosiveBarrel? BarrelToShoot()
    {
        var defences = GameManager.Defences;
        var em = GameManager.EnemyManager;
        if (defences == null || em == null || !defences.BarrelsArmed) return null;
        var list = em.GetEnemies();
        foreach (var b in defences.barrels)
        {
            if (!b.IsArmed) continue;
            int near = 0;
            for (int i = 0; i < list.Count; i++)
                if (!list[i].IsDead && Defences.IsWithinDistance(list[i].CachedTransform.position, b.Position, b.Radius)) near++;
            if (near >= BARREL_CROWD) return b;
        }
        return null;
    }

    public const int BARREL_CROWD = 3;

    /// <summary>Notes each arrow loosed since the last frame against the target it was aimed at.</summary>
    private void TrackShots(PlayerInput input)
    {
        float now = Time.time;
        for (int i = m_inFlight.Count - 1; i >= 0; i--)
            if (m_inFlight[i].arrives < now || m_inFlight[i].target.IsDead) m_inFlight.RemoveAt(i);
        int shots = input.ShotsFired;
        if (shots < m_lastShots) m_lastShots = 0; // a new day
        for (; m_lastShots < shots; m_lastShots++)
        {
            ShotsAimed++;
            if (m_target == null) continue;
            float distance = Vector3.Distance(GameManager.Player!.CachedTransform.position, m_target.CachedTransform.position);
            float damage = (GameManager.Player.GetDamage()) * (m_aimHead ? 1.5f : 1f);
            m_inFlight.Add((m_target, damage, now + distance / BattleContent.ARROW_SPEED + 0.15f));
            NewShotError();
        }
    }

    private float PendingDamage(Enemy e)
    {
        float sum = 0;
        for (int i = 0; i < m_inFlight.Count; i++) if (m_inFlight[i].target == e) sum += m_inFlight[i].damage;
        return sum;
    }

    private void NewShotError()
    {
        m_aimHead = Rand.Value < HeadshotShare;
        // A rough normal draw from the shared generator: the sum of three uniforms.
        float gx = (Rand.Value + Rand.Value + Rand.Value - 1.5f) * 2f;
        float gy = (Rand.Value + Rand.Value + Rand.Value - 1.5f) * 2f;
        m_error = new Vector2(gx, gy) * AimErrorPixels;
    }

    /// <summary>
    /// The most pressing live enemy within range: the one that will reach the barricade first, the
    /// hardest hitters at the barricade first of all, skipping those the arrows in flight will finish.
    /// </summary>
    private Enemy? ChooseTarget()
    {
        var em = GameManager.EnemyManager;
        if (em == null) return null;
        Enemy? best = null;
        float bestScore = float.MaxValue;
        var list = em.GetEnemies();
        for (int i = 0; i < list.Count; i++)
            Consider(list[i], ref best, ref bestScore);
        if (em.Boss != null && !em.Boss.IsDead) Consider(em.Boss, ref best, ref bestScore);
        return best;
    }

    private void Consider(Enemy e, ref Enemy? best, ref float bestScore)
    {
        if (e.IsDead || !e.CanReceiveDamage) return;
        float depth = e.CachedTransform.position.Z - (e.TargetPosition?.position.Z ?? 0);
        if (depth > EngageDepth) return; // a long shot mostly misses: wait until it comes nearer
        if (PendingDamage(e) >= e.CurrentHealth) return;
        float speed = MathF.Max(0.2f, e.CurrentSpeed);
        float timeToWall = MathF.Max(0, depth - e.AttackDistance) / speed;
        // At the wall, the hardest hitter first.
        float score = e.ReachedTarget ? -e.CurrentDamage / MathF.Max(0.1f, e.AttackRate) : timeToWall;
        // Healers, shielders and archers hurt from where they stand: within reach they go first.
        if (!e.ReachedTarget && e.EnemyType is Enemy.EEnemyType.Support or Enemy.EEnemyType.Range) score -= THREAT_HEAD_START;
        if (score < bestScore) { bestScore = score; best = e; }
    }

    /// <summary>
    /// Where to touch: ahead of the chosen zone by the arrow's flight time when the touch still lands on
    /// the enemy (a touch on an enemy sends the arrow to that body part), otherwise on the zone itself.
    /// </summary>
    private Vector3 AimPoint(Enemy e, Camera cam)
    {
        var structure = e.GetComponent<EnemyBodyStructure>();
        float depth = e.CachedTransform.position.Z - (e.TargetPosition?.position.Z ?? 0);
        var zone = m_aimHead && depth < HeadshotDepth ? structure?.Head?.Collider : structure?.Torso?.Collider;
        var point = zone != null ? zone.worldCenter : e.BodyCenter;
        var lead = LeadPoint(e, point);
        var s = cam.WorldToScreenPoint(lead);
        if (s.Z > 0 && Physics.Raycast(cam.ScreenPointToRay(new Vector2(s.X, s.Y)), out var hit, 6000f, LayerMask.FromLayer(BattleLayers.Enemy))
            && hit.collider.GetComponent<EnemyBody>()?.Enemy == e)
            return lead;
        return point;
    }

    /// <summary>Where a point of the enemy will be when an arrow loosed now reaches it.</summary>
    private static Vector3 LeadPoint(Enemy e, Vector3 point)
    {
        var origin = GameManager.Player!.CachedTransform.position + new Vector3(0, 1.5f, 0);
        float arrowSpeed = BattleContent.ARROW_SPEED;
        var velocity = e.CurrentState == Enemy.EState.Moving ? e.CachedTransform.forward * e.CurrentSpeed : Vector3.Zero;
        // Two rounds of the intercept are enough at these speeds.
        var lead = point;
        for (int k = 0; k < 2; k++)
        {
            float t = Vector3.Distance(origin, lead) / arrowSpeed + 0.08f;
            lead = point + velocity * t;
        }
        return lead;
    }

    private bool TryCoins(Camera cam)
    {
        var coin = FindCoin();
        if (coin == null) { m_coin = null; return false; }
        var em = GameManager.EnemyManager;
        if (em != null)
        {
            var list = em.GetEnemies();
            for (int i = 0; i < list.Count; i++)
            {
                float depth = list[i].CachedTransform.position.Z - (list[i].TargetPosition?.position.Z ?? 0);
                if (depth < SafeDepthForCoins) return false;
            }
        }
        var s = cam.WorldToScreenPoint(coin.CachedTransform.position);
        if (s.Z <= 0 || EventSystem.IsPointerOverUI(new Vector2(s.X, s.Y))) return false;
        // Tap it: press on the coin, release on the next frame.
        Input.SetMousePosition(new Vector2(s.X, s.Y));
        Input.SetMouseButton(0, true);
        m_pressing = true;
        m_clickCooldown = 0.12f;
        m_coin = coin;
        return true;
    }

    private static PickupItem? FindCoin()
    {
        var gm = GameManager.Instance;
        if (gm == null || (GameManager.LootsManager?.ActiveLootsCount ?? 0) <= 0) return null;
        var pool = Pool.Root;
        for (int i = 0; i < pool.childCount; i++)
        {
            var c = pool.GetChild(i).gameObject;
            if (!c.activeSelf) continue;
            var coin = c.GetComponent<PickupItem>();
            if (coin != null && coin.IsLying) return coin;
        }
        return null;
    }

    private void Release()
    {
        if (!m_pressing) return;
        Input.SetMouseButton(0, false);
        m_pressing = false;
    }

    // The results in their order: a level-up on top first, then the counts skipped, then on to the next day.
    private void ClickResults()
    {
        var results = Dialog_GameplayResults.Current;
        if (Manager.IsSceneShown(Dialog_LevelUp.SCENE_NAME) && Dialog_LevelUp.Current?.ContinueButton is { } next) ClickUi(next);
        else if (results?.SkipButton is { } skip && skip.gameObject.activeInHierarchy) ClickUi(skip);
        else if (results?.ReplayButton is { } replay) ClickUi(replay);
    }

    private void ClickUi(Component button)
    {
        var rt = button.GetComponent<RectTransform>();
        if (rt == null || !button.gameObject.activeInHierarchy) return;
        var r = rt.screenRect;
        m_uiClickAt = new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        Input.SetMousePosition(m_uiClickAt);
        Release();
        m_uiClickPhase = 1;
    }

    // A click that lasts a few frames, as a hand's would: move, press, release.
    private void ContinueUiClick()
    {
        Input.SetMousePosition(m_uiClickAt);
        switch (m_uiClickPhase++)
        {
            case 1: Input.SetMouseButton(0, true); m_pressing = true; break;
            case 2: break;
            default:
                Input.SetMouseButton(0, false);
                m_pressing = false;
                m_uiClickPhase = 0;
                m_clickCooldown = 0.5f;
                break;
        }
    }
}
