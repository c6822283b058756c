/// <summary>Something the player owns or has listed: a definition with a quantity, a level and an owned flag.</summary>
public sealed class InventoryItem
{
    private ItemDef? m_itemDef;
    private int m_quantity = 1;
    private int m_level = 1;
    private bool m_owned;

    /// <summary>
    /// Stores the values as given: a level above the definition's MaxLevel stays until
    /// IncreaseLevel or SetMaxLevel brings it down.
    /// </summary>
    public InventoryItem(ItemDef? itemDef, int quantity, int level, bool owned)
    {
        m_itemDef = itemDef; m_quantity = quantity; m_level = level; m_owned = owned;
    }

    public InventoryItem(ItemDef? itemDef, int level, bool owned) : this(itemDef, 1, level, owned) { }

    public InventoryItem(ItemDef? itemDef, bool owned) : this(itemDef, 1, 1, owned) { }

    public ItemDef? ItemDef { get => m_itemDef; set => m_itemDef = value; }
    public int Quantity { get => m_quantity; set => m_quantity = value; }
    public int Level { get => m_level; set => m_level = value; }
    public bool Owned { get => m_owned; set => m_owned = value; }

    /// <summary>No bounds: callers check before they take.</summary>
    public void IncreaseQuantity(int quantity) => m_quantity += quantity;
    public void ReduceQuantity(int quantity) => m_quantity -= quantity;

    /// <summary>
    /// Adds first, then cuts back to the definition's MaxLevel: level 4 plus 3 with a maximum of 5
    /// ends at 5. Without a definition there is no cap.
    /// </summary>
    public void IncreaseLevel(int levels)
    {
        m_level += levels;
        if (m_itemDef != null && m_level > m_itemDef.MaxLevel) m_level = m_itemDef.MaxLevel;
    }

    /// <summary>
    /// Without a definition the maximum is unknown, so the level stays as it is.
    /// </summary>
    public void SetMaxLevel()
    {
        if (m_itemDef != null) m_level = m_itemDef.MaxLevel;
    }

    /// <summary>
    /// Stops at 1, the lowest level the upgrade tables hold.
    /// </summary>
    public void ReduceLevel() => m_level = Math.Max(m_level - 1, 1);

    /// <summary>
    /// Gives, for example, "weapon_bow2 x1 L3 owned".
    /// </summary>
    public override string ToString() => $"{m_itemDef?.ID ?? "(none)"} x{m_quantity} L{m_level}{(m_owned ? " owned" : "")}";
}
