using Engine;

/// <summary>
/// How effects show on an enemy's figure: the colours of the attributes that tint it, and the rule that
/// the most recent attribute still acting decides the colour once another one ends.
/// </summary>
public static class EffectLooks
{
    public static readonly Color Ice = new(0.55f, 0.8f, 1.25f, 1f);
    public static readonly Color Slow = new(0.7f, 0.75f, 1.1f, 1f);
    public static readonly Color Poison = new(0.55f, 1.15f, 0.45f, 1f);
    public static readonly Color Burn = new(1.35f, 0.6f, 0.3f, 1f);
    public static readonly Color Bloodburn = new(1.3f, 0.35f, 0.4f, 1f);

    /// <summary>Shows the look of the last attribute still acting on the enemy, or the enemy's own colours.</summary>
    public static void Refresh(Enemy enemy)
    {
        var applied = enemy.AppliedEffects;
        if (applied != null)
            for (int i = applied.Count - 1; i >= 0; i--)
                if (applied[i] is EffectAttributeBase { IsFinished: false, LookTint: { } c })
                {
                    enemy.ChangeMeshMaterial(c);
                    return;
                }
        enemy.RestoreOriginalMeshMaterial();
    }
}
