using Art;
using Engine;

/// <summary>
/// The figure side of an enemy: plays the race's clips on the enemy's hooks (the clips call the enemy
/// back by name at the blow, the ends of the attack, the hit and the dodges), flashes on a hit, scales
/// the clip speeds for slows and hastes, and returns the enemy to the pool after its death has sunk away.
/// </summary>
public sealed class EnemyFigure : Component, IEnemyPresentation, IEnemyLook
{
    internal Enemy? m_enemy;
    internal RaceFigure? m_figure;
    private readonly List<AnimationState> m_states = new();
    private readonly List<float> m_speeds = new();

    private static readonly HashSet<AnimationClip> s_deathClipsWired = new();

    /// <summary>Wires an enemy and its race figure together (template build).</summary>
    internal static EnemyFigure Attach(Enemy enemy, RaceFigure figure)
    {
        var fig = figure.gameObject.AddComponent<EnemyFigure>();
        fig.m_enemy = enemy;
        fig.m_figure = figure;
        enemy.Presentation = fig;
        enemy.m_onIdle.Add(figure.PlayIdle);
        enemy.m_onMoving.Add(figure.PlayWalk);
        enemy.m_onAttacking.Add(figure.PlayAttack);
        enemy.m_onHit.Add(figure.PlayHit);
        enemy.m_onDodgeIdle.Add(figure.PlayDodgeIdle);
        enemy.m_onDodgeAttack.Add(figure.PlayDodgeAttack);
        enemy.m_onExitDodge.Add(figure.PlayDodgeExit);
        enemy.m_onDying.Add(figure.PlayDeath);
        // The death clip ends with the body sunk out of sight: that is when the enemy goes back to the pool.
        var death = figure.clips.GetAnimationClip(FigureClips.Death);
        if (death != null && s_deathClipsWired.Add(death))
            death.AddEvent(death.length, c => c.GetComponent<EnemyFigure>()?.OnDeathFinished());
        foreach (var s in figure.animation.states) { fig.m_states.Add(s); fig.m_speeds.Add(s.speed); }
        return fig;
    }

    /// <summary>Any clip plays (the attack waits for the idle clip to say it has finished a loop).</summary>
    public bool IsPlaying => m_figure?.animation is { } anim && anim.isActiveAndEnabled && anim.isPlaying;

    public bool IsHitPlaying => m_figure?.hitState is { enabled: true } && m_figure.animation.isActiveAndEnabled;

    private void OnDeathFinished()
    {
        if (m_enemy != null && m_enemy.IsDead) m_enemy.Despawn();
    }

    public void OnSpawned()
    {
        m_figure?.ResetPose();
        m_figure?.PlayIdle();
    }

    public void OnMoved() { }
    public void ChangeLook(Color color) => m_figure?.tint.SetTint(color, 0.85f);
    public void RestoreLook() => m_figure?.tint.ClearTint();

    /// <summary>An ally's cast landed on this enemy.</summary>
    public void Glow() => m_figure?.tint.Flash();
    public void OnDespawned() => m_figure?.animation.Stop();

    public void ModifyAllSpeedsByPct(int percentage)
    {
        float k = 1f + Math.Max(percentage, -100) / 100f;
        for (int i = 0; i < m_states.Count; i++) m_states[i].speed = Math.Max(0f, m_states[i].speed * k);
    }

    public void ModifyWalkSpeedByPct(int percentage)
    {
        var walk = m_figure?.walkState;
        if (walk != null) walk.speed = Math.Max(0f, walk.speed + walk.speed * Math.Max(percentage, -100) / 100f);
    }

    public void SetAllSpeeds(float speed)
    {
        for (int i = 0; i < m_states.Count; i++) m_states[i].speed = speed;
    }

    public void RestoreSpeeds()
    {
        for (int i = 0; i < m_states.Count; i++) m_states[i].speed = m_speeds[i];
    }
}
