/// <summary>How a spell writes its levelled values, scaled by the player's spell power, into its effect.</summary>
public partial class ItemSpellDef
{
    /// <summary>Writes the spell's values at <paramref name="spellLevel"/> with the player's spell power.</summary>
    public void TransferValuesToEffect(Effect effect, int spellLevel) =>
        TransferValuesToEffect(effect, spellLevel, GameManager.Player?.SpellPowerPct ?? 100f);

    /// <param name="spellPower">The player's spell power in percent (100 leaves the values as they are).</param>
    public virtual void TransferValuesToEffect(Effect effect, int spellLevel, float spellPower) { }

    /// <summary>vᵢ: attribute i at the level (0 when the spell has no such attribute).</summary>
    protected float V(int i, int level) => GetAttribute(i)?.GetValue(level) ?? 0f;

    /// <summary>sᵢ = P × vᵢ ÷ 100 in single precision.</summary>
    protected float S(int i, int level, float power) => power * V(i, level) / 100f;

    /// <summary>trunc(P × vᵢ) ÷ 100 with integer division.</summary>
    protected int Percent(int i, int level, float power) => (int)(power * V(i, level)) / 100;

    /// <summary>0.1 ÷ rate; a rate of 0 or less gives no ticks at all rather than an endless or negative interval.</summary>
    protected static float IntervalOf(float rate) => rate > 0 ? EffectAttributeDamageOverTime.BASE_INTERVAL / rate : 0f;

    /// <summary>Writes into every attribute of kind T, in order (static writers: a cast allocates nothing).</summary>
    protected static void Each<T, TState>(Effect effect, TState state, Action<T, TState> write) where T : EffectAttributeBase
    {
        var attrs = effect.Attributes;
        for (int i = 0; i < attrs.Count; i++) if (attrs[i] is T t) write(t, state);
    }
}

public sealed class ItemSpellDamageDef : ItemSpellDef
{
    public override void TransferValuesToEffect(Effect effect, int L, float P)
    {
        float s0 = S(0, L, P);
        Each(effect, s0, static (EffectAttributeInstantDamage a, float v) => a.Damage = v);
    }
}

public sealed class ItemSpellDamageOverTimeDef : ItemSpellDef
{
    public override void TransferValuesToEffect(Effect effect, int L, float P)
    {
        // A fixed amount per tick (the base value, neither levelled nor scaled); the strength is the tick rate.
        float damage = GetAttribute(0)?.Value ?? 0f;
        float interval = IntervalOf(S(0, L, P)), duration = S(1, L, P);
        Each(effect, (damage, interval, duration), static (EffectAttributeDamageOverTime a, (float d, float i, float t) v) => { a.Damage = v.d; a.Interval = v.i; a.Duration = v.t; });
    }
}

public sealed class ItemSpellPoisonDef : ItemSpellDef
{
    public override void TransferValuesToEffect(Effect effect, int L, float P)
    {
        float s2 = S(2, L, P);
        if (effect is EffectZone zone && effect.IsZoneEffect) zone.Duration = s2;
        int slow = Math.Max(Percent(0, L, P), -100);
        float interval = IntervalOf(S(1, L, P));
        var attrs = effect.Attributes;
        for (int i = 0; i < attrs.Count; i++)
        {
            if (attrs[i] is EffectAttributeSpeed sp) { sp.SpeedModifier = slow; sp.Duration = s2; }
            else if (attrs[i] is EffectAttributeDamageOverTime d) { d.Damage = 1; d.Interval = interval; d.Duration = s2; }
        }
    }
}

public sealed class ItemSpellSlowDef : ItemSpellDef
{
    public override void TransferValuesToEffect(Effect effect, int L, float P)
    {
        int slow = Math.Max(Percent(0, L, P), -100);
        float s1 = S(1, L, P);
        Each(effect, (slow, s1), static (EffectAttributeSpeed a, (int m, float t) v) => { a.SpeedModifier = v.m; a.Duration = v.t; });
    }
}

public sealed class ItemSpellStunDef : ItemSpellDef
{
    public override void TransferValuesToEffect(Effect effect, int L, float P)
    {
        float s0 = S(0, L, P);
        Each(effect, s0, static (EffectAttributeStun a, float v) => a.Duration = v);
    }
}

public sealed class ItemSpellStunDamageDef : ItemSpellDef
{
    public override void TransferValuesToEffect(Effect effect, int L, float P)
    {
        Each(effect, S(0, L, P), static (EffectAttributeInstantDamage a, float v) => a.Damage = v);
        Each(effect, S(1, L, P), static (EffectAttributeStun a, float v) => a.Duration = v);
    }
}

public sealed class ItemSpellFreezeDef : ItemSpellDef
{
    public override void TransferValuesToEffect(Effect effect, int L, float P)
    {
        Each(effect, S(0, L, P), static (EffectAttributeInstantDamage a, float v) => a.Damage = v);
        Each(effect, S(1, L, P), static (EffectAttributeFreeze a, float v) => a.Duration = v);
    }
}

public sealed class ItemSpellPushDef : ItemSpellDef
{
    public override void TransferValuesToEffect(Effect effect, int L, float P)
    {
        float s0 = S(0, L, P);
        Each(effect, s0, static (EffectAttributePush a, float v) => a.Force = v);
    }
}

public sealed class ItemSpellDamageReductionDef : ItemSpellDef
{
    public override void TransferValuesToEffect(Effect effect, int L, float P)
    {
        int reduction = Math.Min(Percent(0, L, P), 100);
        float s1 = S(1, L, P);
        Each(effect, (reduction, s1), static (EffectAttributeDamageReduction a, (int r, float t) v) => { a.DamageReduction = v.r; a.Duration = v.t; });
    }
}

public sealed class ItemSpellPenetrationDef : ItemSpellDef
{
    public override void TransferValuesToEffect(Effect effect, int L, float P)
    {
        float pct = Math.Min(S(0, L, P), 100f);
        Each(effect, pct, static (EffectAttributePenetration a, float v) => { a.DamagePercentage = v; a.Penetrations = 1; });
    }
}

public sealed class ItemSpellAbsorbDef : ItemSpellDef
{
    public enum AbsorbType { Health = 0, Mana = 1 }

    public AbsorbType Absorb;

    protected internal override void Read(DefinitionReader r)
    {
        base.Read(r);
        Absorb = r.Enum<AbsorbType>("absorb", AbsorbType.Health);
    }

    public override void TransferValuesToEffect(Effect effect, int L, float P)
    {
        float s0 = S(0, L, P);
        Each(effect, (Absorb, s0), static (EffectAttributeAbsorb a, (AbsorbType k, float amount) v) =>
        {
            if (v.k is AbsorbType.Health or AbsorbType.Mana) a.Absorb = (EffectAttributeAbsorb.AbsorbType)(int)v.k;
            a.Amount = v.amount;
        });
    }

    /// <summary>Sets the absorb kind in code (tests; files say "absorb").</summary>
    internal void SetAbsorb(AbsorbType kind) => Absorb = kind;
}
