/*
 * Runs a battle HUD spell slot from the press of its button to the end of its cooldown. SetSpell
 * fills the slot, ActivateSpell handles a press, OnSpellUsed pays the mana and starts the
 * countdown, and UpdateSlot, given the elapsed time, refreshes the mana state and counts down. An
 * instant spell goes straight on to OnSpellUsed, while a toggle spell waits, switched on, for a
 * separate OnSpellUsed call. The base class draws the countdown from m_cooldownTimer, which the
 * spell slot sets and reduces. SpellIcons turns a spell's image name into a colour and a sign, and
 * fills in its description.
 */
using Engine;
using Engine.UI;

/// <summary>
/// Shared display of a slot's cooldown: the sweep and the number, whole seconds above one second and
/// tenths below. The text is only rebuilt when the number shown changes.
/// </summary>
public abstract class UIHudSlot : Component
{
    internal GameObject? m_cooldown;
    internal Image? m_cooldownImage;
    internal Text? m_cooldownText;
    internal Button? m_button;
    internal TQ.Audio.ButtonClicker? m_buttonClicker;
    internal Text? m_keyText;
    protected float m_cooldownTimer;
    /// <summary>
    /// The code last passed to the text by SetCooldownText; int.MinValue stands for nothing shown.
    /// </summary>
    private int m_shownCooldown = int.MinValue;

    public float CooldownTimer => m_cooldownTimer;
    public string CooldownLabel => m_cooldownText?.text ?? "";

    /// <summary>The first number: truncated to whole seconds above one second.</summary>
    protected void ShowCooldownStart(float cooldown)
    {
        // A cooldown of 4.7 gives code 40 and shows "4"; one of 0.7 gives 7 - 100000 = -99993 and
        // shows "0.7".
        SetCooldownText(cooldown > 1 ? (int)cooldown * 10 : (int)MathF.Round(cooldown * 10) - 100000);
        if (m_cooldownImage != null) m_cooldownImage.fillAmount = 1;
        m_cooldown?.SetActive(true);
    }

    /// <summary>While running: the ceiling in whole seconds above one second, else tenths.</summary>
    protected void ShowCooldownRunning(float cooldown)
    {
        float t = m_cooldownTimer;
        // With 3.2 left the ceiling gives code 40, shown as "4"; at exactly 1 the tenths branch
        // gives -99990, shown as "1.0". UpdateSlot draws before it checks for the end, so the
        // timer may already be below zero here, and Math.Max keeps the text at "0.0".
        SetCooldownText(t > 1 ? (int)MathF.Ceiling(t) * 10 : (int)MathF.Round(Math.Max(t, 0) * 10) - 100000);
        // The sweep is the share still to wait: 2.5 of 10 seconds gives 0.25. A cooldown of zero
        // skips the division.
        if (m_cooldownImage != null) m_cooldownImage.fillAmount = cooldown > 0 ? t / cooldown : 0;
    }

    // Whole seconds are kept as ×10, tenths offset far below, so one int says what is shown.
    private void SetCooldownText(int code)
    {
        if (code == m_shownCooldown || m_cooldownText == null) return;
        m_shownCooldown = code;
        // The sign tells the two kinds apart: 40 is divided back to 4, while -99993 + 100000 = 7
        // becomes 0.7. The tenths branch handles values up to 1, so its codes end at -99990 and
        // cannot meet the whole seconds. The invariant culture keeps the decimal point a dot.
        m_cooldownText.text = code >= 0 ? (code / 10).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : ((code + 100000) / 10f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
    }

    protected void HideCooldown()
    {
        m_cooldown?.SetActive(false);
        // Forgetting the code makes the next cooldown write its text even if it starts on the
        // number shown last.
        m_shownCooldown = int.MinValue;
    }

    /// <summary>
    /// The click sound follows the button's state, so the two must be switched together.
    /// </summary>
    protected void SetButton(bool on)
    {
        if (m_button != null) m_button.interactable = on;
        if (m_buttonClicker != null) m_buttonClicker.m_soundOn = on;
    }

    /// <summary>The tooltip's text for this slot (empty: none).</summary>
    public abstract string Tooltip();
}

/// <summary>
/// A spell slot of the battle HUD: switches its spell on and off (toggle spells ride on the arrows), casts
/// instant spells, spends the mana, runs the cooldown and shows when mana is short.
/// </summary>
public class UISpellSlot : UIHudSlot
{
    internal Image? m_spellImage;
    internal Text? m_spellGlyph;
    internal GameObject? m_spellActiveContent;
    internal GameObject? m_noManaContent;
    internal Text? m_manaCostText;
    internal readonly TQ.Hook m_onHasMana = new("UISpellSlot.m_onHasMana");
    internal readonly TQ.Hook m_onHasNoMana = new("UISpellSlot.m_onHasNoMana");

    private InventoryItem? m_spellItem;
    private ItemSpellDef? m_spellDef;
    private bool m_initialised;
    private bool m_spellActive;
    private bool m_cooldownActive;
    private bool m_noMana;
    private Player? m_player;
    private GameDataSpells? m_spellsData;

    /// <summary>Spells cast from this slot since the day started (the bot's day line).</summary>
    public int Casts { get; private set; }
    public ItemSpellDef? SpellDef => m_spellDef;
    public bool IsInitialised => m_initialised;
    public bool IsSwitchedOn => m_spellActive;
    public bool IsCoolingDown => m_cooldownActive;
    public bool IsNoMana => m_noMana;

    /// <summary>
    /// Compares the player's mana at the moment of asking, whereas m_noMana holds what the last
    /// UpdateSlot found.
    /// </summary>
    public bool IsSpellActive => m_spellActive && !m_cooldownActive && m_player != null && m_spellDef != null && m_player.CurrentMana >= m_spellDef.ManaCost;

    /// <summary>
    /// Empties the slot. With m_initialised false, ActivateSpell and UpdateSlot return at once
    /// until SetSpell fills it again.
    /// </summary>
    public void Reset()
    {
        HideCooldown();
        m_noManaContent?.SetActive(false);
        if (m_spellImage != null) m_spellImage.gameObject.SetActive(false);
        m_spellActiveContent?.SetActive(false);
        SetButton(false);
        m_spellActive = false;
        m_cooldownActive = false;
        m_noMana = false;
        m_cooldownTimer = 0;
        m_initialised = false;
        m_spellDef = null;
        m_spellItem = null;
        Casts = 0;
    }

    public void SetSpell(InventoryItem? item)
    {
        m_spellItem = item;
        // Null or an item that is no spell changes nothing further, so a spell set earlier stays
        // in the slot; Reset is what empties it.
        if (item?.ItemDef is not ItemSpellDef def) return;
        m_spellDef = def;
        if (m_spellImage != null)
        {
            m_spellImage.gameObject.SetActive(true);
            m_spellImage.color = SpellIcons.ColorOf(def.Image);
        }
        if (m_spellGlyph != null) m_spellGlyph.text = SpellIcons.GlyphOf(def.Image);
        if (m_manaCostText != null) m_manaCostText.text = def.ManaCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetButton(true);
        // The player is taken once, here, so it must exist before the slot is filled: with a null
        // player UpdateSlot and OnSpellUsed do nothing.
        m_player = GameManager.Player;
        m_spellsData = GameDataMain.PlayerData?.spells;
        m_initialised = true;
    }

    /// <summary>The slot's button (and its key).</summary>
    public void ActivateSpell()
    {
        if (!m_initialised || m_spellDef == null) return;
        // While cooling down or short of mana, a press can still switch a toggle spell off, but
        // cannot switch it on.
        if (!m_cooldownActive && !m_noMana)
        {
            switch (m_spellDef.UsageType)
            {
                case ItemSpellDef.EUsageType.Instant:
                    // OnSpellUsed returns at once for a spell that is not active, so the flag goes
                    // up first; OnSpellUsed lowers it again.
                    m_spellActive = true;
                    OnSpellUsed();
                    break;
                case ItemSpellDef.EUsageType.Toggle:
                    m_spellActive = !m_spellActive;
                    m_spellActiveContent?.SetActive(m_spellActive);
                    break;
            }
            QuestsManager.Instance?.IncrementProgress("progressive_quest20", 1);
        }
        else if (m_spellDef.UsageType == ItemSpellDef.EUsageType.Toggle && m_spellActive) m_spellActive = false;
    }

    /// <summary>Pays the mana and starts the cooldown; an instant spell is cast here.</summary>
    public void OnSpellUsed()
    {
        // The cooldown flag, raised at the end of this method, keeps a second call from paying
        // again before UpdateSlot has ended the cooldown.
        if (!m_spellActive || m_cooldownActive || m_noMana || m_spellDef == null || m_player == null) return;
        m_player.ConsumeMana(m_spellDef.ManaCost);
        Casts++;
        // A toggle spell stays switched on through its cooldown, ready to be used again afterwards
        // without another press.
        if (m_spellDef.UsageType != ItemSpellDef.EUsageType.Toggle) m_spellActive = false;
        if (m_spellDef.UsageType == ItemSpellDef.EUsageType.Instant) Cast(m_spellDef);
        m_cooldownTimer = m_spellDef.Cooldown;
        ShowCooldownStart(m_spellDef.Cooldown);
        // The active mark goes dark during the cooldown even if a toggle spell is still on;
        // UpdateSlot lights it again.
        m_spellActiveContent?.SetActive(false);
        m_cooldownActive = true;
    }

    /// <summary>
    /// Spawns the spell's effect under the attacks manager. Without a manager or a template, or if
    /// the created object is not an Effect, nothing is started.
    /// </summary>
    private void Cast(ItemSpellDef def)
    {
        var attacks = GameManager.AttacksManager;
        var template = Templates.Get(def.SpellEffect);
        if (attacks == null || template == null) return;
        if (attacks.CreateEffect(template) is not Effect effect) return;
        effect.gameObject.tag = "Player";
        var t = effect.CachedTransform;
        t.SetParent(attacks.CachedTransform, false);
        t.position = System.Numerics.Vector3.Zero;
        t.rotation = System.Numerics.Quaternion.Identity;
        // The effect needs its values for the spell's level before OnProcessStart sets it going.
        // Without spell data the level is 1.
        def.TransferValuesToEffect(effect, m_spellsData?.GetSpellLevel(def) ?? 1);
        effect.OnProcessStart(null);
    }

    /// <summary>
    /// Mana is judged before the cooldown, so a toggle spell switched off for lack of mana is not
    /// lit again by a cooldown that ends in the same call.
    /// </summary>
    public void UpdateSlot(float deltaTime)
    {
        if (!m_initialised || m_spellDef == null || m_player == null) return;
        if (m_player.CurrentMana < m_spellDef.ManaCost)
        {
            // The content's own active state remembers the last result, so the hook fires when
            // mana runs short and not on every update.
            if (m_noManaContent != null && !m_noManaContent.activeSelf)
            {
                m_noManaContent.SetActive(true);
                m_onHasNoMana.Invoke();
            }
            m_noMana = true;
            // Running short switches a toggle spell off, and returning mana does not switch it
            // back on: that takes a new press.
            m_spellActive = false;
            m_spellActiveContent?.SetActive(false);
        }
        else
        {
            if (m_noManaContent != null && m_noManaContent.activeSelf)
            {
                m_noManaContent.SetActive(false);
                m_onHasMana.Invoke();
            }
            m_noMana = false;
        }

        if (!m_cooldownActive) return;
        // Time runs on while mana is short; the countdown is merely hidden, and reappears with the
        // right time left if mana returns first.
        m_cooldownTimer -= deltaTime;
        if (!m_noMana)
        {
            ShowCooldownRunning(m_spellDef.Cooldown);
            m_cooldown?.SetActive(true);
        }
        else m_cooldown?.SetActive(false);
        if (m_cooldownTimer > 0) return;
        m_cooldownTimer = 0;
        HideCooldown();
        // Still on here means a toggle spell that was neither pressed off nor short of mana during
        // the cooldown.
        if (m_spellActive) m_spellActiveContent?.SetActive(true);
        m_cooldownActive = false;
    }

    public override string Tooltip()
    {
        if (m_spellDef == null) return "";
        // A level of 0, or no spell data, is described as level 1, so the text has real values to
        // show.
        int level = Math.Max(1, m_spellsData?.GetSpellLevel(m_spellDef) ?? 1);
        var name = TQ.LocalisationManager.GetLocalisedString(m_spellDef.NameTerm);
        var desc = SpellIcons.Describe(m_spellDef, level);
        return TQ.LocalisationManager.Format("HUD_SPELL_TOOLTIP", name, m_spellDef.ManaCost, m_spellDef.Cooldown) + "\n" + desc;
    }
}

/// <summary>How a spell is drawn on its slot (a coloured disc and a sign) and its filled description.</summary>
public static class SpellIcons
{
    /// <summary>
    /// Related spells share a colour, such as "spell_burn" and "spell_explosion", and are told
    /// apart by GlyphOf. A new image name needs an arm in both switches, or it falls back to grey
    /// here or to "?" there.
    /// </summary>
    public static Color ColorOf(string image) => image switch
    {
        "spell_slow" => Color.Hex("#7FA8E0"),
        "spell_push" or "spell_push_area" => Color.Hex("#C8D8E8"),
        "spell_burn" or "spell_explosion" => Color.Hex("#E07030"),
        "spell_poison" or "spell_poison_cloud" => Color.Hex("#60C040"),
        "spell_stun" => Color.Hex("#E8D040"),
        "spell_weaken" => Color.Hex("#9060C0"),
        "spell_freeze" => Color.Hex("#90E0FF"),
        "spell_lightning" or "spell_chain_lightning" => Color.Hex("#F0F080"),
        "spell_bloodburn" => Color.Hex("#C02040"),
        "spell_rain" => Color.Hex("#B08850"),
        _ => Color.Hex("#A0A0A0"),
    };

    public static string GlyphOf(string image) => image switch
    {
        "spell_slow" => "~", "spell_push" => ">", "spell_push_area" => ">>", "spell_burn" => "^", "spell_explosion" => "*",
        "spell_poison" => "o", "spell_poison_cloud" => "oo", "spell_stun" => "!", "spell_weaken" => "v", "spell_freeze" => "#",
        "spell_lightning" => "/", "spell_chain_lightning" => "//", "spell_bloodburn" => "+", "spell_rain" => "|||",
        _ => "?",
    };

    /// <summary>The description with "{0}", "{1}", "{2}" filled by the absolute attribute values at the level.</summary>
    public static string Describe(ItemSpellDef def, int level)
    {
        var args = new object[def.AttributesCount];
        // A value stored as -30 is shown as 30, leaving the wording to say which way it works.
        // Each index below AttributesCount must yield an attribute, as a null would throw here.
        for (int i = 0; i < args.Length; i++) args[i] = MathF.Abs(def.GetAttribute(i)!.GetValue(level));
        return TQ.LocalisationManager.Format(def.DescriptionTerm, args);
    }
}
