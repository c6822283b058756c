/*
 * Turns pointer, pad and wheel input into aiming, arrows and camera zoom during a battle. Player
 * drives it: OnProcessStart prepares the display arrow, the shooting speed and the normal camera
 * view, and OnProcessUpdate then advances the turn and reads the input. A held press casts a ray
 * into the scene, BeginTurn swings the body towards the hit, and CompleteTurn calls Shoot if the
 * bow is drawn. The shooting clips and the input meet in one flag: MarkAsReadyToShoot sets it and
 * a completed turn spends it, so the clips' playback speed limits the rate of fire.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>A shooting animation as the input sees it: its playback speed is the rate of fire.</summary>
public interface IShootAnimation
{
    float Speed { get; set; }
}

/// <summary>
/// Aiming and shooting. The pointer (the touch, or the mouse held down) aims the ranger's upper body at
/// the battlefield; each completed turn with the bow drawn looses one arrow at the touched point, at the
/// centre of the enemy's head or torso when one was touched. Also picks up loot and zooms the camera.
/// </summary>
public class PlayerInput : Component
{
    /// <summary>
    /// Names the last zoom asked for, not the progress of the tween: nothing sets it back to Idle
    /// when a tween ends, so ZoomingIn also stands for a camera that is fully zoomed in.
    /// </summary>
    public enum EZoomState { Idle = 0, ZoomingIn = 1, ZoomingOut = 2 }

    internal Camera? m_camera;
    /// <summary>
    /// The setting copied into m_enabledInternal when the day is prepared; SetEnabled changes only
    /// the internal flag.
    /// </summary>
    internal bool m_enabled = true;
    /// <summary>
    /// Game seconds between SetEnabled(true) and the input taking effect; at zero or less it takes
    /// effect at once.
    /// </summary>
    internal float m_delayActivationTime = 0.4f;
    internal float m_fovZoomIn = 20f;
    internal Vector3 m_rotationZoomIn;
    internal float m_zoomInDuration = 0.25f, m_zoomOutDuration = 0.25f;
    internal Template? m_projectile;
    internal Transform? m_projectileAttachment;
    internal Transform? m_projectileOrigin;
    /// <summary>
    /// Bit mask of the layers the aiming ray passes through; it is inverted for the raycast.
    /// </summary>
    internal int m_ignoreLayers;
    internal Transform? m_bodyManipulator;
    /// <summary>
    /// Duration of one aiming turn in seconds, despite the name: a larger value turns more slowly.
    /// The angle does not matter, so wide and narrow turns take equally long.
    /// </summary>
    internal float m_bodyRotationSpeed = 0.08f;
    internal IShootAnimation? m_shoot1Anim, m_shoot2Anim;
    internal readonly TQ.Hook m_onShoot = new("PlayerInput.m_onShoot");

    private bool m_readyToShoot;
    private bool m_enabledInternal;
    private Projectile? m_lastProjectile;
    private float m_originalAttackSpeed = 1f;
    private float m_agilityAttackSpeedPercentage;
    /// <summary>
    /// Seconds left of the activation delay; a negative value means none is pending.
    /// </summary>
    private float m_activationWait = -1f;
    private bool m_rotatingBody;
    /// <summary>
    /// Seconds during which a press still held after a pickup does not aim or shoot.
    /// </summary>
    private float m_pickupDelay;
    private float m_normalCameraFov = 60f;
    private Vector3 m_normalCameraRotation;
    private EZoomState m_zoomState = EZoomState.Idle;
    private Transform? m_cachedTransform;
    private MeshRenderer? m_idleProjectileRenderer;
    private AttacksManager? m_attacksManager;
    private Player? m_player;
    private bool m_fire2Held;

    // The aiming turn moves over a fixed time in game time; the zoom is a pair of tweens (game time too).
    private Quaternion m_turnFrom, m_turnTo;
    private float m_turnElapsed;
    /// <summary>
    /// The hit that began the current turn. The arrow goes to this one, even if the pointer has
    /// moved on by the time the turn completes.
    /// </summary>
    private RaycastHit m_turnHit;
    private Tweener m_zoomFov, m_zoomRotation;

    /// <summary>Arrows loosed since the day was prepared.</summary>
    public int ShotsFired { get; private set; }
    public Transform? ProjectileAttachment => m_projectileAttachment;
    public Projectile? LastProjectile => m_lastProjectile;
    public bool IsActive => m_enabledInternal;
    public bool IsReadyToShoot => m_readyToShoot;
    public bool IsRotatingBody => m_rotatingBody;
    public EZoomState ZoomState => m_zoomState;
    public float OriginalAttackSpeed => m_originalAttackSpeed;
    public float AgilityAttackSpeedPercentage => m_agilityAttackSpeedPercentage;
    public float CurrentAttackSpeed => m_shoot1Anim?.Speed ?? m_originalAttackSpeed;
    internal Camera? AimCamera => m_camera;

    public void OnProcessStart()
    {
        m_enabledInternal = false;
        ShotsFired = 0;
        // The display arrow is built once and kept, since the renderer is no longer null on a
        // later call.
        if (m_idleProjectileRenderer == null && m_projectile != null && m_projectileAttachment != null)
        {
            // Instantiated inactive so that its collider and Projectile are switched off before it
            // comes to life; otherwise the arrow shown on the bow could act as a real one.
            var idle = Templates.Instantiate(m_projectile, Vector3.Zero, Quaternion.Identity, m_projectileAttachment, activate: false);
            idle.transform.localPosition = Vector3.Zero;
            idle.transform.localRotation = Quaternion.Identity;
            idle.transform.localScale = Vector3.One;
            var col = idle.GetComponentInChildren<Collider>(true);
            if (col != null) col.enabled = false;
            var proj = idle.GetComponent<Projectile>();
            if (proj != null) proj.enabled = false;
            idle.SetActive(true);
            m_idleProjectileRenderer = idle.GetComponentInChildren<MeshRenderer>();
        }
        m_cachedTransform = transform;

        m_agilityAttackSpeedPercentage = GameDataMain.PlayerData?.PlayerAttackSpeed ?? 0f;
        float b = m_shoot1Anim?.Speed ?? 1f;
        // Raises the clip's speed by the agility percentage: a clip at 1 with 20 percent gives 1 +
        // 20 * 1 / 100 = 1.2. Later boosts start from this value and return to it.
        m_originalAttackSpeed = b + m_agilityAttackSpeedPercentage * b / 100f;
        SetAttackSpeed(m_originalAttackSpeed);

        if (m_camera != null)
        {
            // The view at this moment is what ZoomOut returns to, so the camera must be in its
            // normal pose when the day is prepared.
            m_normalCameraFov = m_camera.fieldOfView;
            m_normalCameraRotation = m_camera.transform.eulerAngles;
        }
        m_attacksManager = GameManager.AttacksManager;
        m_player = GameManager.Player;
        StopZoom();
        m_rotatingBody = false;
        m_readyToShoot = false;
        m_activationWait = -1f;
        m_enabledInternal = m_enabled;
        SetIdleArrowVisible(false);
    }

    /// <summary>
    /// Enabling with a delay only starts the countdown that OnProcessUpdate finishes. Disabling
    /// works at once and also cancels a pending countdown, so a late activation cannot undo it.
    /// </summary>
    public void SetEnabled(bool enabled)
    {
        if (enabled && m_delayActivationTime > 0)
        {
            m_activationWait = m_delayActivationTime;
            return;
        }
        m_activationWait = -1f;
        m_enabledInternal = enabled;
    }

    public void OnProcessUpdate(float deltaTime)
    {
        // The activation delay counts game time, so a pause holds it.
        if (m_activationWait >= 0)
        {
            m_activationWait -= Time.deltaTime;
            if (m_activationWait < 0) m_enabledInternal = true;
        }
        // Runs ahead of the enabled check, so a turn already begun still completes, and can loose
        // its arrow, after the input is disabled.
        UpdateTurn();
        PadAim.Update(Time.unscaledDeltaTime);
        if (!m_enabledInternal) return;

        // && binds tighter than ||, so the UI checks apply to the mouse alone; the pad's trigger
        // counts wherever its aim point lies.
        bool hold = PadAim.Shooting || Input.GetMouseButton(0) && !EventSystem.pointerPressBeganOverUI && !EventSystem.IsPointerOverUI();
        float wheel = Input.mouseScrollDelta;
        if (wheel > 0) ZoomIn();
        else if (wheel < 0) ZoomOut();
        bool fire2 = Input.GetMouseButton(1);
        // ZoomIn is called on every update while the button is held and returns early after the
        // first. m_fire2Held remembers the previous update, so letting go zooms out just once.
        if (fire2) ZoomIn();
        else if (m_fire2Held) ZoomOut();
        m_fire2Held = fire2;
        if (!hold || m_camera == null)
        {
            // Releasing ends the pickup pause, so a fresh press can aim immediately.
            m_pickupDelay = 0;
            return;
        }

        var ray = m_camera.ScreenPointToRay(PadAim.Active ? PadAim.Point : Input.mousePosition);
        if (!Physics.Raycast(ray, out var hit, 6000f, ~m_ignoreLayers)) return;

        if (hit.collider.CompareTag("Pickup"))
        {
            hit.collider.GetComponentInParent<PickupItem>()?.OnPicked();
            // Keeps the press that took the loot from also sending an arrow at whatever lies
            // behind it.
            m_pickupDelay = 0.5f;
            return;
        }
        if (m_pickupDelay > 0)
        {
            m_pickupDelay -= deltaTime;
            return;
        }
        // A running turn is never redirected. While the press is held, the next turn starts from
        // the newest hit once this one has completed.
        if (!m_rotatingBody) BeginTurn(hit);
    }

    private void BeginTurn(RaycastHit hit)
    {
        var body = m_bodyManipulator ?? m_cachedTransform ?? transform;
        var dir = hit.point - body.position;
        // A hit practically on the body's own position has no direction, and normalising it would
        // yield invalid numbers.
        if (dir.LengthSquared() < 1e-8f) return;
        m_turnFrom = body.rotation;
        m_turnTo = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        m_turnHit = hit;
        m_turnElapsed = 0;
        m_rotatingBody = true;
        // Without a duration the turn ends here, after its fields are set, because CompleteTurn
        // reads them.
        if (m_bodyRotationSpeed <= 0) CompleteTurn();
    }

    private void CompleteTurn()
    {
        var body = m_bodyManipulator ?? m_cachedTransform ?? transform;
        body.rotation = m_turnTo;
        if (m_readyToShoot)
        {
            // Cleared before the shot so that one draw gives at most one arrow. If the bow is not
            // drawn, the turn only aims the body.
            m_readyToShoot = false;
            Shoot(m_turnHit);
        }
        m_rotatingBody = false;
    }

    private void UpdateTurn()
    {
        if (!m_rotatingBody) return;
        m_turnElapsed += Time.deltaTime;
        var body = m_bodyManipulator ?? m_cachedTransform ?? transform;
        // The final step snaps to the exact target. Before that the share of time elapsed drives
        // the blend: 0.02 s of a 0.08 s turn is a quarter of the way.
        if (m_turnElapsed >= m_bodyRotationSpeed) CompleteTurn();
        else body.rotation = Quaternion.Slerp(m_turnFrom, m_turnTo, m_turnElapsed / m_bodyRotationSpeed);
    }

    /// <summary>Looses one arrow at the hit point, or at the centre of the enemy body part that was touched.</summary>
    public void Shoot(RaycastHit hit)
    {
        if (m_attacksManager == null || m_projectile == null) return;
        var target = hit.point;
        // The "or" belongs to the type pattern, so both collider shapes need the Enemy tag.
        // Anything else is shot at the exact point touched.
        if (hit.collider != null && hit.collider.CompareTag("Enemy") && hit.collider is SphereCollider or CapsuleCollider)
            target = hit.collider.worldCenter;
        var origin = (m_projectileOrigin ?? m_cachedTransform ?? transform).position;
        var dir = target - origin;
        if (dir.LengthSquared() < 1e-8f) return;
        dir = Vector3.Normalize(dir);

        var attack = m_attacksManager.CreateAttack(m_projectile);
        if (attack == null) return;
        attack.CachedTransform.position = origin;
        attack.CachedTransform.LookAt(origin + dir);
        // The arrow takes on the shooter's tag.
        attack.gameObject.tag = gameObject.tag;
        var projectile = attack as Projectile;
        if (projectile == null) return;
        // Damage and spells go on before ActivateAttack, so the arrow already carries them when it
        // starts. The player's damage includes a damage potion in force at this moment; without a
        // player the projectile keeps its own.
        projectile.CurrentDamage = m_player?.GetDamage() ?? projectile.Damage;
        m_lastProjectile = projectile;
        AttachActiveSpells(projectile);
        projectile.ActivateAttack();
        ShotsFired++;
        SetIdleArrowVisible(false);
        m_onShoot.Invoke();
    }

    /// <summary>Every switched-on spell the player can pay for rides on the arrow.</summary>
    private void AttachActiveSpells(Projectile projectile)
    {
        var slots = GameManager.PlayerHUD?.SpellSlots;
        if (slots == null || m_attacksManager == null) return;
        var spells = GameDataMain.PlayerData?.spells;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            var def = slot.SpellDef;
            if (def == null || !slot.IsSpellActive) continue;
            slot.OnSpellUsed();
            var template = Templates.Get(def.SpellEffect);
            if (template == null || m_attacksManager.CreateEffect(template) is not Effect effect) continue;
            effect.gameObject.tag = "Player";
            // Without player data the spell counts as level 1.
            def.TransferValuesToEffect(effect, spells?.GetSpellLevel(def) ?? 1);
            projectile.AttachEffect(effect);
        }
    }

    // ---- animation events of the shooting clips ----

    /// <summary>The bow is drawn: the next completed turn looses an arrow.</summary>
    public void MarkAsReadyToShoot() => m_readyToShoot = true;

    /// <summary>A new arrow is nocked: shown on the bow unless zoomed in.</summary>
    public void OnProjectileLoaded()
    {
        if (m_zoomState is EZoomState.Idle or EZoomState.ZoomingOut) SetIdleArrowVisible(true);
    }

    private void SetIdleArrowVisible(bool visible)
    {
        if (m_idleProjectileRenderer != null) m_idleProjectileRenderer.enabled = visible;
    }

    // ---- shooting speed ----

    public void SetAttackSpeed(float attackSpeed)
    {
        if (m_shoot1Anim != null) m_shoot1Anim.Speed = attackSpeed;
        if (m_shoot2Anim != null) m_shoot2Anim.Speed = attackSpeed;
    }

    /// <summary>
    /// Scales only the agility percentage, on top of a speed that already includes it: at 1.2 with
    /// 20 percent agility, a multiplier of 1.5 gives 1.2 + 1.2 * 30 / 100 = 1.56. With no agility
    /// the speed does not change. It starts from the original speed each time, so repeated calls do
    /// not stack.
    /// </summary>
    public void ApplyAttackSpeedMultiplier(float multiplier) =>
        SetAttackSpeed(m_originalAttackSpeed + m_originalAttackSpeed * (m_agilityAttackSpeedPercentage * multiplier) / 100f);

    public void RemoveAttackSpeedMultiplier() => SetAttackSpeed(m_originalAttackSpeed);

    // ---- zoom ----

    public void ZoomIn()
    {
        if (m_zoomState == EZoomState.ZoomingIn) return;
        StartZoom(m_fovZoomIn, m_rotationZoomIn, m_zoomInDuration);
        m_zoomState = EZoomState.ZoomingIn;
    }

    public void ZoomOut()
    {
        if (m_zoomState == EZoomState.ZoomingOut) return;
        SetIdleArrowVisible(true);
        StartZoom(m_normalCameraFov, m_normalCameraRotation, m_zoomOutDuration);
        m_zoomState = EZoomState.ZoomingOut;
    }

    // A new zoom starts from wherever the last one had got to.
    private void StartZoom(float fov, Vector3 euler, float duration)
    {
        if (m_camera == null) return;
        // The old tweens must go first, or two pairs would pull the same camera in different
        // directions.
        StopZoom();
        m_zoomFov = Tween.FieldOfView(m_camera, fov, duration).SetEase(Ease.SmoothStep);
        m_zoomRotation = Tween.Rotate(m_camera.transform, MathUtil.Euler(euler), duration).SetEase(Ease.SmoothStep);
    }

    private void StopZoom()
    {
        m_zoomFov.Kill();
        m_zoomRotation.Kill();
    }
}
