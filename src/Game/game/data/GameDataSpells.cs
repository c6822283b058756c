using TQ.Save;

/// <summary>
/// The spell book: owned spells with their levels, and four spell slots, each unlocked or not and
/// holding one spell or none. A slot keeps a record of its own, never the owned spell's record.
/// </summary>
public sealed class GameDataSpells
{
    public const string SPELLS_PATH = "Definitions/Spells";
    public const int SPELL_SLOTS = 4;

    private List<ItemSpellDef> m_spellDefs = new();
    private readonly Dictionary<string, InventoryItem> m_spells = new(StringComparer.Ordinal);
    private readonly InventoryItem[] m_spellSlots = new InventoryItem[SPELL_SLOTS];

    public GameDataSpells() => ResetData();

    /// <summary>Every spell definition, as loaded.</summary>
    public IReadOnlyList<ItemSpellDef> spellDefs => m_spellDefs;
    public int OwnedSpellsCount => m_spells.Count;
    public int SpellSlotsCount => SPELL_SLOTS;
    public IReadOnlyDictionary<string, InventoryItem> OwnedSpells => m_spells;

    public void ResetData()
    {
        m_spells.Clear();
        for (int i = 0; i < SPELL_SLOTS; i++) m_spellSlots[i] = new InventoryItem(null, 1, 1, owned: i == 0);
    }

    private static string SpellKey(string tag, string id) => tag + ".GameDataSpells.Spell." + id;
    private static string SlotOfSpellKey(string tag, string id) => tag + ".GameDataSpells." + id + ".SpellSlot";
    private static string SlotOwnedKey(string tag, int slot) => tag + ".GameDataSpells.SpellSlot" + slot + ".Owned";

    public void Load(SaveFile saveFile, string saveDataTag)
    {
        m_spellDefs = Definitions.LoadAll<ItemSpellDef>(SPELLS_PATH);
        for (int i = 1; i < SPELL_SLOTS; i++)
            m_spellSlots[i].Owned = saveFile.Read(SlotOwnedKey(saveDataTag, i), false);

        foreach (var def in m_spellDefs)
        {
            int level = saveFile.Read(SpellKey(saveDataTag, def.ID), 0);
            if (level <= 0) continue;
            m_spells[def.ID] = new InventoryItem(def, Math.Min(level, def.MaxLevel), true);
            int slot = saveFile.Read(SlotOfSpellKey(saveDataTag, def.ID), -1);
            if (slot < 0 || slot >= SPELL_SLOTS) continue;
            // The slot takes the spell and counts as unlocked; it keeps its own record.
            m_spellSlots[slot].ItemDef = def;
            m_spellSlots[slot].Owned = true;
        }
    }

    /// <summary>
    /// Writes every owned spell's level and slot, then the four slots' unlocked flags. Spells of the loaded
    /// definitions that are not owned are written as level 0, so a removed spell does not come back.
    /// </summary>
    public void Save(SaveFile saveFile, string saveDataTag)
    {
        foreach (var (id, item) in m_spells)
        {
            saveFile.Write(SpellKey(saveDataTag, id), item.Level);
            saveFile.Write(SlotOfSpellKey(saveDataTag, id), SlotOf(id));
        }
        foreach (var def in m_spellDefs)
        {
            if (m_spells.ContainsKey(def.ID)) continue;
            saveFile.Write(SpellKey(saveDataTag, def.ID), 0);
            saveFile.Write(SlotOfSpellKey(saveDataTag, def.ID), -1);
        }
        for (int i = 0; i < SPELL_SLOTS; i++)
            saveFile.Write(SlotOwnedKey(saveDataTag, i), m_spellSlots[i].Owned);
    }

    private int SlotOf(string id)
    {
        for (int i = 0; i < SPELL_SLOTS; i++) if (m_spellSlots[i].ItemDef?.ID == id) return i;
        return -1;
    }

    public void AddSpell(ItemSpellDef spellDef)
    {
        if (!m_spells.ContainsKey(spellDef.ID)) m_spells[spellDef.ID] = new InventoryItem(spellDef, 1, 1, true);
    }

    public void RemoveSpell(ItemSpellDef spellDef) => m_spells.Remove(spellDef.ID);

    public void UpgradeSpell(ItemSpellDef spellDef, int levels)
    {
        if (m_spells.TryGetValue(spellDef.ID, out var item)) item.IncreaseLevel(levels);
    }

    public void SetSpellMaxLevel(ItemSpellDef spellDef)
    {
        if (m_spells.TryGetValue(spellDef.ID, out var item)) item.SetMaxLevel();
    }

    public bool HasSpell(ItemSpellDef spellDef) => m_spells.ContainsKey(spellDef.ID);
    public bool HasSpell(string ID) => m_spells.ContainsKey(ID);

    /// <summary>Whether every spell of a tier is owned (true for a tier without spells).</summary>
    public bool HasAllSpells(int spellTier)
    {
        foreach (var def in m_spellDefs)
            if (def.SpellTier == spellTier && !m_spells.ContainsKey(def.ID)) return false;
        return true;
    }

    private static bool IsSlot(int slotIndex) => slotIndex >= 0 && slotIndex < SPELL_SLOTS;

    public void UnlockSpellSlot(int slotIndex)
    {
        if (IsSlot(slotIndex)) m_spellSlots[slotIndex].Owned = true;
    }

    public bool HasSpellSlot(int slotIndex) => IsSlot(slotIndex) && m_spellSlots[slotIndex].Owned;

    /// <summary>The slot's record (its definition may be none); null outside 0 to 3.</summary>
    public InventoryItem? GetEquippedSpell(int slotIndex) => IsSlot(slotIndex) ? m_spellSlots[slotIndex] : null;

    public void EquipSpell(ItemSpellDef? spellDef, int slotIndex)
    {
        if (IsSlot(slotIndex)) m_spellSlots[slotIndex].ItemDef = spellDef;
    }

    public void SetSpellSlotEmpty(int slotIndex) => EquipSpell(null, slotIndex);

    public int GetSpellLevel(ItemSpellDef spellDef) => GetSpellLevel(spellDef.ID);
    public int GetSpellLevel(string spellID) => m_spells.TryGetValue(spellID, out var item) ? item.Level : 0;

    public bool IsSpellMaxLevel(ItemSpellDef spellDef) =>
        m_spells.TryGetValue(spellDef.ID, out var item) && item.Level >= spellDef.MaxLevel;
}
