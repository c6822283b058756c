/*
 * Holds the player's items in two dictionaries keyed by definition ID, with potion slots that
 * point at the same item objects, and plain counters for the upgrade lines. Load fetches the
 * definitions and then limits the saved values to them, so the definition properties are null and
 * the definition lists empty until it has run. The shop-style calls (add, remove, upgrade, equip)
 * change memory only; Save writes the result under keys that start with the caller's tag. Reading
 * the upgrade levels goes through two sets of properties, one for the battle and one for what is
 * really owned.
 */
using TQ.Save;

/// <summary>
/// What the player owns apart from spells: bows with their levels and the one in use, potions with
/// their quantities and the three potion slots, and the upgrade levels of barricade, traps, mines and barrels.
/// </summary>
public sealed class GameDataInventory
{
    public const string BOWS_PATH = "Definitions/Items/Bows";
    public const string POTIONS_PATH = "Definitions/Items/Potions";
    public const string BARRICADE_PATH = "Definitions/Items/Upgrades/Barricade";
    public const string TRAP_PATH = "Definitions/Items/Upgrades/Trap";
    public const string MINE_PATH = "Definitions/Items/Upgrades/Mine";
    public const string BARREL_PATH = "Definitions/Items/Upgrades/ExplosiveBarrel";
    public const int POTION_SLOTS = 3;

    /// <summary>
    /// Asked only for defaultWeaponID, the bow used when nothing else is equipped.
    /// </summary>
    private readonly GameDataPlayer playerData;
    private readonly Dictionary<string, InventoryItem> potions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, InventoryItem> weapons = new(StringComparer.Ordinal);
    /// <summary>
    /// 0 means none bought. The barricade differs: it starts at level 1, so the player has one from
    /// the beginning.
    /// </summary>
    private int trapsLevel;
    private int minesLevel;
    private int explosiveBarrelsLevel;
    /// <summary>
    /// Each slot holds the very object stored in potions, so a changed quantity shows in both.
    /// SlotOf and RemovePotion rely on this and compare by reference.
    /// </summary>
    private readonly InventoryItem?[] potionSlots = new InventoryItem?[POTION_SLOTS];
    /// <summary>
    /// The definition only; the level of the bow in use is looked up in weapons by ID.
    /// </summary>
    private ItemWeaponDef? equippedWeapon;
    private List<ItemWeaponDef> m_weaponDefs = new();
    private List<ItemPotionDef> m_potionDefs = new();

    public int barricadeLevel { get; private set; } = 1;
    public ItemBarricadeDef? barricadeDef { get; private set; }
    public ItemTrapDef? trapDef { get; private set; }
    public ItemMineDef? mineDef { get; private set; }
    public ItemExplosiveBarrelDef? explosiveBarrelDef { get; private set; }

    /// <summary>Every bow and potion definition, as loaded (the shop lists them).</summary>
    public IReadOnlyList<ItemWeaponDef> weaponDefs => m_weaponDefs;
    public IReadOnlyList<ItemPotionDef> potionDefs => m_potionDefs;

    public GameDataInventory(GameDataPlayer playerData)
    {
        this.playerData = playerData;
        barricadeLevel = 1;
        ResetData();
    }

    /// <summary>
    /// Empties the owned items and puts the levels back to their starting values. Definitions
    /// already loaded stay, as they do not belong to one game.
    /// </summary>
    public void ResetData()
    {
        potions.Clear();
        weapons.Clear();
        Array.Clear(potionSlots);
        trapsLevel = minesLevel = explosiveBarrelsLevel = 0;
        barricadeLevel = 1;
    }

    private static string Key(string tag, string name) => tag + ".GameDataInventory." + name;

    public void Load(SaveFile saveFile, string saveDataTag)
    {
        // The current value is the fallback, so a key missing from the save leaves the level as it
        // was: 1 for the barricade and 0 for the others after a reset.
        barricadeLevel = saveFile.Read(Key(saveDataTag, "BarricadeLevel"), barricadeLevel);
        trapsLevel = saveFile.Read(Key(saveDataTag, "TrapsLevel"), trapsLevel);
        minesLevel = saveFile.Read(Key(saveDataTag, "MinesLevel"), minesLevel);
        explosiveBarrelsLevel = saveFile.Read(Key(saveDataTag, "BarrelsLevel"), explosiveBarrelsLevel);

        // The definitions must be loaded before the clamps below, which take their upper limits
        // from MaxLevel.
        barricadeDef = Definitions.Load<ItemBarricadeDef>(BARRICADE_PATH);
        trapDef = Definitions.Load<ItemTrapDef>(TRAP_PATH);
        mineDef = Definitions.Load<ItemMineDef>(MINE_PATH);
        explosiveBarrelDef = Definitions.Load<ItemExplosiveBarrelDef>(BARREL_PATH);

        // Saves are outside input: levels stay within what the upgrade lines offer.
        barricadeLevel = Math.Clamp(barricadeLevel, 1, Math.Max(1, barricadeDef?.MaxLevel ?? int.MaxValue));
        // With a MaxLevel of 5, a stored 9 becomes 5 and a stored -2 becomes 0. Without a
        // definition only the lower limit applies.
        trapsLevel = Math.Clamp(trapsLevel, 0, trapDef?.MaxLevel ?? int.MaxValue);
        minesLevel = Math.Clamp(minesLevel, 0, mineDef?.MaxLevel ?? int.MaxValue);
        explosiveBarrelsLevel = Math.Clamp(explosiveBarrelsLevel, 0, explosiveBarrelDef?.MaxLevel ?? int.MaxValue);

        m_potionDefs = Definitions.LoadAll<ItemPotionDef>(POTIONS_PATH);
        foreach (var def in m_potionDefs)
        {
            int quantity = saveFile.Read(Key(saveDataTag, def.ID), 0);
            // A missing key reads as 0, so potions not owned get no entry and their slot key is
            // not looked at.
            if (quantity <= 0) continue;
            var item = new InventoryItem(def, quantity, 1, true);
            potions[def.ID] = item;
            int slot = saveFile.Read(Key(saveDataTag, def.ID + ".PotionSlot"), -1);
            // A slot outside 0 to 2, such as the -1 Save writes for an unslotted potion, leaves
            // the potion owned but in no slot. If two potions name the same slot, the later
            // definition takes it.
            if (slot >= 0 && slot < POTION_SLOTS) potionSlots[slot] = item;
        }

        var defaultID = playerData.defaultWeaponID;
        var equippedID = saveFile.Read(Key(saveDataTag, "EquippedWeapon"), defaultID);
        m_weaponDefs = Definitions.LoadAll<ItemWeaponDef>(BOWS_PATH);
        ItemWeaponDef? defaultBow = null;
        foreach (var def in m_weaponDefs)
        {
            int level;
            // Every player owns the default bow; its bought upgrades are kept like any other bow's.
            if (def.ID == defaultID) { level = Math.Clamp(saveFile.Read(Key(saveDataTag, "Weapon." + def.ID), 1), 1, def.MaxLevel); defaultBow = def; }
            else
            {
                level = saveFile.Read(Key(saveDataTag, "Weapon." + def.ID), 0);
                // 0 or a missing key means the bow is not owned. Skipping it here also keeps it
                // from being equipped below.
                if (level <= 0) continue;
                level = Math.Min(level, def.MaxLevel);
            }
            weapons[def.ID] = new InventoryItem(def, level, true);
            if (def.ID == equippedID) equippedWeapon = def;
        }
        // A stored bow the player no longer owns must not leave the ranger empty-handed.
        if (equippedWeapon == null && defaultBow != null) equippedWeapon = defaultBow;
    }

    /// <summary>
    /// Writes the upgrade levels, every potion and bow, and the bow in use. Items of the loaded definitions
    /// that are not owned are written as 0 (and slot -1), so a removed item does not come back at the next load.
    /// </summary>
    public void Save(SaveFile saveFile, string saveDataTag)
    {
        // The raw counters are written, not TrapsLevel and its siblings, which would turn "none
        // bought" into level 1.
        saveFile.Write(Key(saveDataTag, "BarricadeLevel"), barricadeLevel);
        saveFile.Write(Key(saveDataTag, "TrapsLevel"), trapsLevel);
        saveFile.Write(Key(saveDataTag, "MinesLevel"), minesLevel);
        saveFile.Write(Key(saveDataTag, "BarrelsLevel"), explosiveBarrelsLevel);

        foreach (var (id, item) in potions) saveFile.Write(Key(saveDataTag, id), item.Quantity);
        foreach (var def in m_potionDefs) if (!potions.ContainsKey(def.ID)) saveFile.Write(Key(saveDataTag, def.ID), 0);
        foreach (var (id, item) in potions) saveFile.Write(Key(saveDataTag, id + ".PotionSlot"), SlotOf(item));
        foreach (var def in m_potionDefs) if (!potions.ContainsKey(def.ID)) saveFile.Write(Key(saveDataTag, def.ID + ".PotionSlot"), -1);

        foreach (var (id, item) in weapons) saveFile.Write(Key(saveDataTag, "Weapon." + id), item.Level);
        foreach (var def in m_weaponDefs) if (!weapons.ContainsKey(def.ID)) saveFile.Write(Key(saveDataTag, "Weapon." + def.ID), 0);

        // With no bow in hand the default ID is stored, so the next load has a bow to look for.
        saveFile.Write(Key(saveDataTag, "EquippedWeapon"), equippedWeapon?.ID ?? playerData.defaultWeaponID);
    }

    /// <summary>
    /// Gives the lowest slot that holds this exact object, or -1 when it is in none or its quantity
    /// is used up.
    /// </summary>
    private int SlotOf(InventoryItem item)
    {
        if (item.Quantity <= 0) return -1;
        for (int i = 0; i < POTION_SLOTS; i++) if (ReferenceEquals(potionSlots[i], item)) return i;
        return -1;
    }

    // ---- potions ----

    public void AddPotion(ItemDef potionDef, int quantity)
    {
        // An owned potion grows in place instead of being replaced, so a slot that points at it
        // sees the new quantity.
        if (potions.TryGetValue(potionDef.ID, out var item)) item.IncreaseQuantity(quantity);
        else potions[potionDef.ID] = new InventoryItem(potionDef, quantity, 1, true);
    }

    /// <summary>
    /// Does nothing for a potion not owned. Once none are left, the entry and every slot pointing
    /// at it are cleared together; a slot left behind would still refer to an item missing from
    /// potions.
    /// </summary>
    public void RemovePotion(ItemDef potionDef, int quantity)
    {
        if (!potions.TryGetValue(potionDef.ID, out var item)) return;
        item.ReduceQuantity(quantity);
        if (item.Quantity > 0) return;
        potions.Remove(potionDef.ID);
        for (int i = 0; i < POTION_SLOTS; i++) if (ReferenceEquals(potionSlots[i], item)) potionSlots[i] = null;
    }

    public InventoryItem? GetPotionItem(string potionID) => potions.GetValueOrDefault(potionID);

    public IReadOnlyDictionary<string, InventoryItem> GetAllPotionItems() => potions;

    /// <summary>
    /// Reading can change state: a slot whose potion has run out is emptied on the way and null is
    /// returned. An index outside 0 to 2 also gives null.
    /// </summary>
    public InventoryItem? GetEquippedPotion(int potionSlot)
    {
        if (potionSlot < 0 || potionSlot >= POTION_SLOTS) return null;
        var item = potionSlots[potionSlot];
        if (item == null) return null;
        if (item.Quantity <= 0) { potionSlots[potionSlot] = null; return null; }
        return item;
    }

    /// <summary>
    /// Pass the object held in potions, as GetPotionItem returns it; SlotOf would not recognise
    /// another object with the same ID when saving. Null empties the slot, and an index outside the
    /// range is ignored.
    /// </summary>
    public void EquipPotion(InventoryItem? potionItem, int potionSlot)
    {
        if (potionSlot >= 0 && potionSlot < POTION_SLOTS) potionSlots[potionSlot] = potionItem;
    }

    public void SetPotionSlotEmpty(int potionSlot) => EquipPotion(null, potionSlot);

    // ---- upgrades ----

    public void IncreaseBarricadeLevel() => barricadeLevel++;
    /// <summary>
    /// No upper limit is applied here; IsTrapsMaxLevel and its siblings tell a caller whether a
    /// further level exists.
    /// </summary>
    public void IncreaseTrapsLevel() => trapsLevel++;
    public void IncreaseMinesLevel() => minesLevel++;
    public void IncreaseExplosiveBarrelsLevel() => explosiveBarrelsLevel++;

    /// <summary>The battle always reads at least level 1; <see cref="HasTraps"/> tells whether any were bought.</summary>
    public int TrapsLevel => Math.Max(trapsLevel, 1);
    public int MinesLevel => Math.Max(minesLevel, 1);
    public int ExplosiveBarrelsLevel => Math.Max(explosiveBarrelsLevel, 1);
    /// <summary>The stored levels, 0 when none were bought.</summary>
    public int StoredTrapsLevel => trapsLevel;
    /// <summary>
    /// With no mines bought this gives 0 while MinesLevel gives 1, so use this one to show or price
    /// what is owned.
    /// </summary>
    public int StoredMinesLevel => minesLevel;
    public int StoredExplosiveBarrelsLevel => explosiveBarrelsLevel;
    public bool HasTraps => trapsLevel > 0;
    public bool HasMines => minesLevel > 0;
    public bool HasExplosiveBarrels => explosiveBarrelsLevel > 0;
    /// <summary>
    /// False while the definition is not loaded, since the limit is not known then.
    /// </summary>
    public bool IsBarricadeMaxLevel => barricadeDef != null && barricadeLevel >= barricadeDef.MaxLevel;
    public bool IsTrapsMaxLevel => trapDef != null && trapsLevel >= trapDef.MaxLevel;
    public bool IsMinesMaxLevel => mineDef != null && minesLevel >= mineDef.MaxLevel;
    public bool IsExplosiveBarrelsMaxLevel => explosiveBarrelDef != null && explosiveBarrelsLevel >= explosiveBarrelDef.MaxLevel;
    /// <summary>
    /// 0 until Load has supplied the barricade definition.
    /// </summary>
    public int BarricadeHealth => barricadeDef?.GetHealth(barricadeLevel) ?? 0;

    // ---- bows ----

    public void AddWeapon(ItemWeaponDef weaponDef)
    {
        // A bow already owned is left alone, so adding it again does not lose its upgrades.
        if (!weapons.ContainsKey(weaponDef.ID)) weapons[weaponDef.ID] = new InventoryItem(weaponDef, 1, 1, true);
    }

    public void RemoveWeapon(ItemWeaponDef weaponDef)
    {
        // Removal comes before the fallback lookup: if the removed bow is the default one, the
        // lookup finds nothing and no bow is in hand.
        weapons.Remove(weaponDef.ID);
        // The bow in hand goes with it; the ranger falls back to the bow every player owns.
        if (equippedWeapon?.ID == weaponDef.ID)
            equippedWeapon = weapons.GetValueOrDefault(playerData.defaultWeaponID)?.ItemDef as ItemWeaponDef;
    }

    public void UpgradeWeapon(ItemWeaponDef weaponDef)
    {
        // Only an owned bow can be upgraded; for others the call does nothing. The limit is
        // checked through IsWeaponMaxLevel, not here.
        if (weapons.TryGetValue(weaponDef.ID, out var item)) item.IncreaseLevel(1);
    }

    public bool HasWeapon(ItemWeaponDef weaponDef) => weapons.ContainsKey(weaponDef.ID);
    public bool HasWeapon(string ID) => weapons.ContainsKey(ID);
    /// <summary>
    /// Ownership is not checked, and null leaves the ranger without a bow until another is
    /// equipped.
    /// </summary>
    public void EquipWeapon(ItemWeaponDef? weaponToEquip) => equippedWeapon = weaponToEquip;
    /// <summary>
    /// Compared by ID, so the answer does not depend on both being the same definition object.
    /// </summary>
    public bool IsWeaponEquipped(ItemWeaponDef weaponDef) => equippedWeapon != null && equippedWeapon.ID == weaponDef.ID;
    public ItemWeaponDef? GetEquippedWeapon() => equippedWeapon;
    /// <summary>
    /// 0 means not owned, since an owned bow has at least level 1 when added or loaded.
    /// </summary>
    public int GetWeaponLevel(ItemWeaponDef weaponDef) => weapons.TryGetValue(weaponDef.ID, out var item) ? item.Level : 0;
    public bool IsWeaponMaxLevel(ItemWeaponDef weaponDef) => weapons.TryGetValue(weaponDef.ID, out var item) && item.Level >= weaponDef.MaxLevel;
    public int WeaponsCount => weapons.Count;
    /// <summary>
    /// This is the live dictionary, not a copy: adding or removing bows while looping over it
    /// breaks the loop.
    /// </summary>
    public IReadOnlyDictionary<string, InventoryItem> GetAllWeaponItems() => weapons;
}
