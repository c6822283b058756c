/// <summary>
/// One shop's price list: what each thing on sale costs, in which currency, from which player level.
/// Prices live apart from the item definitions so goods and prices can change independently.
/// </summary>
public sealed class StorePriceListDef : DefinitionAsset
{
    public enum EKind { Weapons = 0, Spells = 1, SpellSlots = 2, Potions = 3, Barricade = 4, Traps = 5, Mines = 6, ExplosiveBarrels = 7 }

    /// <summary>The price of one item of a list.</summary>
    public sealed class Entry
    {
        /// <summary>The item sold (a bow, spell or potion id); empty for spell slots.</summary>
        public string ItemID { get; private init; } = "";
        /// <summary>The spell slot sold (1 to 3; slot 0 comes with every spell book).</summary>
        public int Slot { get; private init; } = -1;
        public int Cost { get; private init; }
        public int UpgradeCost { get; private init; }
        public int RequiredPlayerLevel { get; private init; } = 1;
        /// <summary>Percent off a potion's level-scaled price.</summary>
        public int Discount { get; private init; }
        public GameDataPlayer.ECurrency Currency { get; private init; }

        internal static Entry Read(DefinitionReader r, EKind kind, GameDataPlayer.ECurrency listCurrency) => new()
        {
            ItemID = kind switch
            {
                EKind.Weapons => Required(r, r.Reference<ItemWeaponDef>("item")),
                EKind.Potions => Required(r, r.Reference<ItemPotionDef>("item")),
                // Spells are authored apart from prices; the store checks the names when it loads them.
                EKind.Spells => Required(r, r.String("item", "")),
                _ => "",
            },
            Slot = kind == EKind.SpellSlots ? r.Int("slot", min: 1, max: GameDataSpells.SPELL_SLOTS - 1) : -1,
            Cost = r.Int("cost", DefinitionRanges.Price),
            UpgradeCost = kind is EKind.Weapons or EKind.Spells ? r.Int("upgradeCost", DefinitionRanges.Price, 0) : 0,
            RequiredPlayerLevel = kind is EKind.Weapons or EKind.Spells
                ? r.Int("requiredPlayerLevel", 1, min: 1, max: GameDataPlayer.MAX_PLAYER_LEVEL) : 1,
            Discount = kind == EKind.Potions ? r.Int("discount", 0, min: 0, max: 99) : 0,
            Currency = r.Enum<GameDataPlayer.ECurrency>("currency", listCurrency),
        };

        private static string Required(DefinitionReader r, string id) =>
            id.Length > 0 ? id : throw r.Fail("item", "is missing");
    }

    private string m_ID = "";
    private EKind m_kind;
    private GameDataPlayer.ECurrency m_currency;
    private Entry[] m_items = System.Array.Empty<Entry>();
    private int m_cost;
    private int[] m_levelCosts = System.Array.Empty<int>();

    public override string ID => m_ID;
    public EKind Kind => m_kind;
    public GameDataPlayer.ECurrency Currency => m_currency;
    /// <summary>Bows, spells, spell slots or potions, one entry each.</summary>
    public IReadOnlyList<Entry> Items => m_items;
    /// <summary>Traps, mines and barrels: the price of the first purchase.</summary>
    public int Cost => m_cost;
    /// <summary>
    /// Barricade: entry L-1 is the step from level L to L+1. Traps, mines, barrels: entry L-1 is the
    /// upgrade from owned level L.
    /// </summary>
    public IReadOnlyList<int> LevelCosts => m_levelCosts;

    public Entry? Find(string itemID)
    {
        foreach (var e in m_items) if (e.ItemID == itemID) return e;
        return null;
    }

    protected internal override void Read(DefinitionReader r)
    {
        m_ID = r.Id();
        m_kind = r.Enum<EKind>("kind");
        m_currency = r.Enum<GameDataPlayer.ECurrency>("currency", GameDataPlayer.ECurrency.Soft);
        bool upgradeLine = m_kind is EKind.Barricade or EKind.Traps or EKind.Mines or EKind.ExplosiveBarrels;
        if (upgradeLine)
        {
            if (m_kind != EKind.Barricade) m_cost = r.Int("cost", DefinitionRanges.Price);
            m_levelCosts = r.Array("levels", e => e.Int("cost", DefinitionRanges.Price), required: true, minLength: 1);
        }
        else
        {
            var kind = m_kind;
            var currency = m_currency;
            m_items = r.Array("items", e => Entry.Read(e, kind, currency), required: true, minLength: 1);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < m_items.Length; i++)
            {
                var key = m_kind == EKind.SpellSlots ? "slot " + m_items[i].Slot : m_items[i].ItemID;
                if (!seen.Add(key)) throw r.Fail($"items[{i}]", key + " is priced twice");
            }
        }
    }
}
