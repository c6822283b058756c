using System.Numerics;
using Engine;

/// <summary>
/// The look and motion of one enemy kind: its figure, hit-zone sizes and clips (attack with the blow
/// at the strike, hit flinch with a white flash, dodge, death that lands and sinks away).
/// </summary>
public sealed class EnemyLook
{
    public const string ATTACK = "attack", HIT = "hit", DODGE_IDLE = "dodge_idle", DODGE = "dodge", DEATH = "death";

    public required FigureSpec Figure { get; init; }
    /// <summary>Head zone: centre in the head part's space and radius.</summary>
    public Vector3 HeadCenter { get; init; }
    public float HeadRadius { get; init; }
    /// <summary>Torso zone: centre in the torso part's space, radius, height and axis (1 = up, 2 = along the body).</summary>
    public Vector3 TorsoCenter { get; init; }
    public float TorsoRadius { get; init; }
    public float TorsoHeight { get; init; }
    public int TorsoAxis { get; init; } = 1;
    /// <summary>Length of the attack clip and the moment of the blow in it.</summary>
    public float AttackLength { get; init; } = 0.8f;
    public float StrikeTime { get; init; } = 0.5f;
    public bool FourLegged { get; init; }

    private AnimationClip[]? m_clips;

    /// <summary>The kind's clips, built once and shared by every enemy of the kind.</summary>
    public AnimationClip[] Clips => m_clips ??= EnemyClips.Build(this);

    private static readonly Dictionary<string, EnemyLook> s_byRace = new();

    public static EnemyLook? Of(string race)
    {
        if (s_byRace.TryGetValue(race, out var look)) return look;
        var spec = EnemyFigures.Of(race);
        if (spec == null) return null;
        look = race switch
        {
            "Goblin" => new EnemyLook { Figure = spec, HeadCenter = new(0, 0.13f, 0.04f), HeadRadius = 0.22f, TorsoCenter = new(0, 0.16f, 0), TorsoRadius = 0.24f, TorsoHeight = 0.62f, AttackLength = 0.7f, StrikeTime = 0.42f },
            "Orc" => new EnemyLook { Figure = spec, HeadCenter = new(0, 0.2f, 0.02f), HeadRadius = 0.25f, TorsoCenter = new(0, 0.32f, 0), TorsoRadius = 0.4f, TorsoHeight = 1.05f, AttackLength = 0.9f, StrikeTime = 0.55f },
            "Ogre" => new EnemyLook { Figure = spec, HeadCenter = new(0, 0.2f, 0.05f), HeadRadius = 0.33f, TorsoCenter = new(0, 0.55f, 0.05f), TorsoRadius = 0.66f, TorsoHeight = 1.55f, AttackLength = 1.3f, StrikeTime = 0.85f },
            "Troll" => new EnemyLook { Figure = spec, HeadCenter = new(0, 0.16f, 0.1f), HeadRadius = 0.28f, TorsoCenter = new(0, 0.45f, 0), TorsoRadius = 0.45f, TorsoHeight = 1.25f, AttackLength = 1.1f, StrikeTime = 0.7f },
            "Wolf" => new EnemyLook { Figure = spec, HeadCenter = new(0, 0.04f, 0.16f), HeadRadius = 0.22f, TorsoCenter = new(0, 0f, -0.15f), TorsoRadius = 0.26f, TorsoHeight = 1.3f, TorsoAxis = 2, AttackLength = 0.6f, StrikeTime = 0.34f, FourLegged = true },
            "Ratkin" => new EnemyLook { Figure = spec, HeadCenter = new(0, 0.12f, 0.06f), HeadRadius = 0.2f, TorsoCenter = new(0, 0.17f, 0), TorsoRadius = 0.2f, TorsoHeight = 0.52f, AttackLength = 0.55f, StrikeTime = 0.3f },
            _ => null,
        };
        if (look != null) s_byRace[race] = look;
        return look;
    }
}

/// <summary>The clips of a kind, as pose functions over the figure's standard parts.</summary>
internal static class EnemyClips
{
    private static float Smooth(float u) { u = Math.Clamp(u, 0f, 1f); return u * u * (3f - 2f * u); }
    private static float EaseOut(float u) { u = Math.Clamp(u, 0f, 1f); float v = 1f - u; return 1f - v * v * v; }
    private static float EaseIn(float u) { u = Math.Clamp(u, 0f, 1f); return u * u * u; }

    /// <summary>Anticipation (0 to -1), snap (to +1), recovery (to 0): the shape of every blow.</summary>
    private static float Swing(float t, float strike, float length)
    {
        float wind = strike * 0.72f;
        if (t < wind) return -EaseOut(t / wind);
        if (t < strike) return -1f + 2f * EaseIn((t - wind) / (strike - wind));
        return 1f - Smooth((t - strike) / MathF.Max(1e-3f, length - strike));
    }

    public static AnimationClip[] Build(EnemyLook look)
    {
        var spec = look.Figure;
        var pivots = new Dictionary<string, Vector3>();
        foreach (var part in spec.Parts) pivots[part.Name] = part.Pivot;
        Vector3 Pivot(string name) => pivots.TryGetValue(name, out var p) ? p : Vector3.Zero;
        float lean = spec.Gait.Lean;
        var hips = Pivot("Hips");
        float L = look.AttackLength, S = look.StrikeTime;

        AnimationClip attack;
        if (look.FourLegged)
        {
            attack = new AnimationClip(EnemyLook.ATTACK, L, (p, t) =>
            {
                float s = Swing(t, S, L);
                p.SetLocalPosition("Hips", hips + new Vector3(0, -0.08f * MathF.Max(0, -s), 0.35f * MathF.Max(0, s) - 0.12f * MathF.Max(0, -s)));
                p.SetLocalEuler("Torso", new Vector3(-10f * s, 0, 0));
                p.SetLocalEuler("Head", new Vector3(-18f * s, 0, 0));
                p.SetLocalEuler("LegFL", new Vector3(-30f * MathF.Max(0, s), 0, 0));
                p.SetLocalEuler("LegFR", new Vector3(-30f * MathF.Max(0, s), 0, 0));
            });
        }
        else
        {
            attack = new AnimationClip(EnemyLook.ATTACK, L, (p, t) =>
            {
                float s = Swing(t, S, L);
                // Raise the weapon arm high behind, then bring it down across the front.
                float arm = s < 0 ? -150f * -s : -150f + 200f * s;
                if (s >= 0 && t > S) arm = 50f * s;
                p.SetLocalEuler("ArmR", new Vector3(arm, 0, 8f));
                p.SetLocalEuler("ArmL", new Vector3(-25f * -MathF.Min(0, s) + 20f * MathF.Max(0, s), 0, -10f));
                p.SetLocalEuler("Torso", new Vector3(lean - 14f * -MathF.Min(0, s) + 22f * MathF.Max(0, s), -12f * s, 0));
                p.SetLocalEuler("Head", new Vector3(-lean * 0.6f + 8f * s, 0, 0));
                p.SetLocalPosition("Hips", hips + new Vector3(0, -0.06f * MathF.Abs(s), 0.1f * MathF.Max(0, s)));
            });
        }
        attack.wrapMode = WrapMode.Once;
        attack.AddEvent(S, c => c.GetComponent<EnemyFigure>()?.OnStrike());
        attack.AddEvent(L, c => c.GetComponent<EnemyFigure>()?.OnAttackEnd());

        const float H = 0.32f;
        var hit = new AnimationClip(EnemyLook.HIT, H, (p, t) =>
        {
            // A snap back on impact that eases out again.
            float k = t < 0.05f ? EaseOut(t / 0.05f) : 1f - Smooth((t - 0.05f) / (H - 0.05f));
            p.SetLocalEuler("Torso", new Vector3(lean - 20f * k, 0, 6f * k));
            p.SetLocalEuler("Head", new Vector3(-lean * 0.6f - 24f * k, 0, -8f * k));
            p.SetLocalPosition("Hips", hips + new Vector3(0, -0.03f * k, -0.1f * k));
        }) { wrapMode = WrapMode.Once };
        hit.AddEvent(0f, c => c.GetComponent<EnemyFigure>()?.Flash(true));
        hit.AddEvent(0.09f, c => c.GetComponent<EnemyFigure>()?.Flash(false));

        var dodgeIdle = new AnimationClip(EnemyLook.DODGE_IDLE, 0.8f, (p, t) =>
        {
            float a = t / 0.8f * MathF.Tau;
            p.SetLocalPosition("Hips", hips + new Vector3(MathF.Sin(a) * 0.08f, -0.08f, 0));
            p.SetLocalEuler("Torso", new Vector3(lean + 10f, 0, MathF.Sin(a) * 8f));
        }) { wrapMode = WrapMode.Loop };

        const float D = 0.3f;
        var dodge = new AnimationClip(EnemyLook.DODGE, D, (p, t) =>
        {
            float k = MathF.Sin(Math.Clamp(t / D, 0f, 1f) * MathF.PI);
            p.SetLocalPosition("Hips", hips + new Vector3(0.45f * k, -0.12f * k, 0));
            p.SetLocalEuler("Torso", new Vector3(lean + 8f, 0, -22f * k));
            p.SetLocalEuler("Head", new Vector3(-lean * 0.6f, 0, 12f * k));
        }) { wrapMode = WrapMode.Once };
        dodge.AddEvent(D, c => c.GetComponent<EnemyFigure>()?.OnDodgeEnd());

        const float Fall = 0.45f, Lie = 0.55f, Sink = 0.5f, Death = Fall + Lie + Sink;
        float height = MathF.Max(0.3f, hips.Y);
        var death = new AnimationClip(EnemyLook.DEATH, Death, (p, t) =>
        {
            // Falls back, lands with a small bounce, lies still, then sinks away into the ground.
            float u = Math.Clamp(t / Fall, 0f, 1f);
            float fall = u < 1f ? u * u : 1f;
            float bounce = t > Fall && t < Fall + 0.18f ? MathF.Sin((t - Fall) / 0.18f * MathF.PI) * 0.06f : 0f;
            float sink = t > Fall + Lie ? Smooth((t - Fall - Lie) / Sink) : 0f;
            p.SetLocalEuler("", new Vector3(look.FourLegged ? 0 : -88f * fall + bounce * 60f, 0, look.FourLegged ? 88f * fall : 0));
            p.SetLocalPosition("", new Vector3(0, bounce - sink * (height * 0.5f + 0.4f), look.FourLegged ? 0 : -0.3f * fall));
            p.SetLocalEuler("Head", new Vector3(-lean * 0.6f - 20f * fall, 0, 0));
            if (look.FourLegged) return;
            p.SetLocalEuler("ArmL", new Vector3(-60f * fall, 0, -30f * fall));
            p.SetLocalEuler("ArmR", new Vector3(-50f * fall, 0, 35f * fall));
        }) { wrapMode = WrapMode.Once };
        death.AddEvent(Death, c => c.GetComponent<EnemyFigure>()?.OnDeathEnd());

        return new[] { attack, hit, dodgeIdle, dodge, death };
    }
}

/// <summary>
/// The figure side of an enemy: plays its clips on the enemy's hooks, flashes white on a hit, and calls
/// the enemy back at the blow, the end of the attack, the end of a dodge and after the death.
/// </summary>
public sealed class EnemyFigure : Component, IEnemyPresentation
{
    private static readonly Color FlashTint = new(2.4f, 2.4f, 2.4f);

    internal Enemy? m_enemy;
    internal FigureRig? m_rig;
    internal Animation? m_animation;
    private AnimationState? m_hitState;
    private readonly List<AnimationState> m_states = new();
    private readonly List<float> m_speeds = new();
    private FigureWalk? m_walk;

    /// <summary>Wires an enemy, its figure and its clips together (template build).</summary>
    internal static EnemyFigure Attach(Enemy enemy, FigureRig rig, EnemyLook look)
    {
        var anim = rig.gameObject.AddComponent<Animation>();
        anim.playAutomatically = false;
        foreach (var clip in look.Clips) anim.AddClip(clip);
        var fig = rig.gameObject.AddComponent<EnemyFigure>();
        fig.m_enemy = enemy;
        fig.m_rig = rig;
        fig.m_animation = anim;
        fig.m_walk = rig.gameObject.AddComponent<FigureWalk>();
        enemy.Presentation = fig;
        enemy.m_onAttacking = () => fig.Play(EnemyLook.ATTACK);
        enemy.m_onHit = () => fig.Play(EnemyLook.HIT);
        enemy.m_onDodgeIdle = () => fig.Play(EnemyLook.DODGE_IDLE);
        enemy.m_onDodgeAttack = () => fig.Play(EnemyLook.DODGE);
        enemy.m_onDying = () => fig.Play(EnemyLook.DEATH);
        enemy.m_onMoving = fig.StopClips;
        enemy.m_onIdle = fig.StopClips;
        return fig;
    }

    protected override void Awake()
    {
        if (m_animation == null) return;
        m_hitState = m_animation[EnemyLook.HIT];
        foreach (var s in m_animation.states) { m_states.Add(s); m_speeds.Add(s.speed); }
    }

    public bool IsPlaying => m_animation != null && m_animation.isActiveAndEnabled && m_animation.isPlaying;
    public bool IsHitPlaying => m_hitState != null && m_hitState.enabled && m_animation!.isActiveAndEnabled;

    internal void Play(string clip) => m_animation?.Play(clip);

    internal void StopClips()
    {
        // An attack under way keeps playing into idle: the blow and the end of the clip still matter.
        if (m_animation == null || m_animation.IsPlaying(EnemyLook.ATTACK) || m_animation.IsPlaying(EnemyLook.DEATH)) return;
        m_animation.Stop();
    }

    internal void OnStrike() => m_enemy?.OnAttackInAnimFinished();
    internal void OnAttackEnd() => m_enemy?.OnAttackOutAnimFinished();
    internal void OnDodgeEnd() => m_enemy?.OnDodgeAttackAnimFinished();
    internal void OnDeathEnd() => m_enemy?.Despawn();

    internal void Flash(bool on) => m_rig?.SetTint(on ? FlashTint : Color.White);

    public void OnSpawned()
    {
        m_animation?.Stop();
        if (m_rig != null)
        {
            m_rig.ResetPose();
            m_rig.SetTint(Color.White);
            m_rig.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        if (m_walk != null) m_walk.phaseOffset = Rand.Value;
    }

    public void OnMoved() { }
    public void OnDespawned() => m_animation?.Stop();

    public void ModifyAllSpeedsByPct(int percentage)
    {
        for (int i = 0; i < m_states.Count; i++) m_states[i].speed = Math.Max(0f, m_states[i].speed + m_states[i].speed * Math.Max(percentage, -100) / 100f);
    }

    public void ModifyWalkSpeedByPct(int percentage) { } // the walk follows the ground speed by itself

    public void SetAllSpeeds(float speed)
    {
        for (int i = 0; i < m_states.Count; i++) m_states[i].speed = speed;
    }

    public void RestoreSpeeds()
    {
        for (int i = 0; i < m_states.Count; i++) m_states[i].speed = m_speeds[i];
    }
}
