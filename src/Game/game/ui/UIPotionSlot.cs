/*
 * Runs one potion slot through a battle day. SetPotion clears the slot and binds an inventory
 * item, then OnGameplayStarted creates the potion object under the slot. UsePotion spends one
 * potion and starts the cooldown, which UpdateSlot counts down with the time it is given until the
 * slot is ready again. PotionIcons supplies the colour and sign drawn for the potion's image name.
 */
using Engine;
using Engine.UI;

/// <summary>
/// A potion slot of the battle HUD: owns the day's potion object of its equipped potion, counts the
/// stack down and runs the slot's cooldown.
/// </summary>
public class UIPotionSlot : UIHudSlot
{
    internal Text? m_quantityText;
    internal Image? m_potionImage;
    internal Text? m_potionGlyph;
    internal GameObject? m_content;

    private InventoryItem? m_potionItem;
    private ItemPotionDef? m_potionDef;
    private Potion? m_potion;
    private bool m_initialised;
    /// <summary>
    /// True from a use until its cooldown ends; UsePotion refuses to act meanwhile.
    /// </summary>
    private bool m_used;

    /// <summary>Potions drunk from this slot since the day started (the bot's day line).</summary>
    public int Drunk { get; private set; }
    public ItemPotionDef? PotionDef => m_potionDef;
    public Potion? Potion => m_potion;
    public InventoryItem? PotionItem => m_potionItem;
    public bool IsCoolingDown => m_used;
    public int Quantity => m_potionItem?.Quantity ?? 0;

    /// <summary>
    /// Also destroys the potion object, so after SetPotion, which calls this, OnGameplayStarted has
    /// to run before a potion can be used.
    /// </summary>
    public void Reset()
    {
        m_content?.SetActive(false);
        HideCooldown();
        SetButton(false);
        m_cooldownTimer = 0;
        m_used = false;
        DestroyPotion();
        m_initialised = false;
        m_potionDef = null;
        Drunk = 0;
    }

    private void DestroyPotion()
    {
        if (m_potion != null) GameObject.Destroy(m_potion.gameObject);
        m_potion = null;
    }

    public void SetPotion(InventoryItem? item)
    {
        Reset();
        m_potionItem = item;
        // A null item, or one that is not a potion, leaves the slot empty and uninitialised.
        if (item?.ItemDef is not ItemPotionDef def) return;
        m_potionDef = def;
        // An empty stack keeps the slot hidden but still initialised; the quantity test in
        // UsePotion blocks its use.
        if (item.Quantity > 0)
        {
            ShowQuantity();
            if (m_potionImage != null) m_potionImage.color = PotionIcons.ColorOf(def.Image);
            if (m_potionGlyph != null) m_potionGlyph.text = PotionIcons.GlyphOf(def.Image);
            SetButton(true);
            m_content?.SetActive(true);
        }
        m_initialised = true;
    }

    private void ShowQuantity()
    {
        if (m_quantityText != null) m_quantityText.text = Quantity.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Creates the day's potion object.</summary>
    public void OnGameplayStarted()
    {
        // Removes the object of an earlier start first, so the slot does not end up with two.
        DestroyPotion();
        if (m_potionDef == null) return;
        var template = Templates.Get(m_potionDef.PotionObject);
        if (template == null) return;
        var go = Templates.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, transform);
        m_potion = go.GetComponent<Potion>();
        m_potion?.Setup();
    }

    public void UsePotion()
    {
        // The potion itself is asked last, once the slot is known to be set up, off cooldown and
        // in stock.
        if (!m_initialised || m_potion == null || m_used || m_potionItem == null || Quantity <= 0 || !m_potion.CanUsePotion()) return;
        m_potion.UsePotion();
        m_potionItem.ReduceQuantity(1);
        Drunk++;
        ShowQuantity();
        if (m_potionDef is ItemPotionDamageDef or ItemPotionSpeedDef) QuestsManager.Instance?.IncrementProgress("progressive_quest12", 1);
        // The last potion of an instant kind empties the slot at once, without a cooldown. A timed
        // one goes on to the cooldown, so its slot stays visible while that runs.
        if (Quantity <= 0 && !m_potion.IsTimedEffect)
        {
            SetButton(false);
            m_content?.SetActive(false);
            return;
        }
        m_cooldownTimer = m_potionDef!.Cooldown;
        ShowCooldownStart(m_potionDef.Cooldown);
        m_used = true;
    }

    public void UpdateSlot(float deltaTime)
    {
        if (!m_used || m_potionDef == null) return;
        m_cooldownTimer -= deltaTime;
        ShowCooldownRunning(m_potionDef.Cooldown);
        if (m_cooldownTimer > 0) return;
        m_cooldownTimer = 0;
        HideCooldown();
        m_used = false;
        // Hides the slot of a last timed potion, which UsePotion had left on screen.
        if (Quantity <= 0) m_content?.SetActive(false);
    }

    public override string Tooltip() =>
        m_potionDef == null || Quantity <= 0 ? "" : TQ.LocalisationManager.GetLocalisedString(m_potionDef.NameTerm) + "\n" +
        TQ.LocalisationManager.GetLocalisedString(m_potionDef.DescriptionTerm);
}

/// <summary>How a potion is drawn on its slot.</summary>
public static class PotionIcons
{
    public static Color ColorOf(string image) => image switch
    {
        "potion_health" => Color.Hex("#D83030"),
        "potion_mana" => Color.Hex("#3070D8"),
        "potion_damage" => Color.Hex("#E08020"),
        "potion_speed" => Color.Hex("#40C060"),
        "potion_immunity" => Color.Hex("#E0D060"),
        _ => Color.Hex("#A0A0A0"),
    };

    /// <summary>
    /// Uses the same image names as ColorOf, so a new potion needs an entry in both; otherwise it
    /// is drawn grey with a question mark.
    /// </summary>
    public static string GlyphOf(string image) => image switch
    {
        "potion_health" => "+", "potion_mana" => "*", "potion_damage" => "!", "potion_speed" => ">", "potion_immunity" => "O",
        _ => "?",
    };
}
