/// <summary>A progressive quest: its text, unlock condition and reward. One asset per quest.</summary>
public abstract class QuestDef : DefinitionAsset
{
    public enum ERewardType { None = 0, SoftCurrency = 1, HardCurrency = 2, XP = 3, Item = 4 }

    private string m_ID = "";
    private string m_description = "";
    private string m_image = "";
    private int m_unlocksAtPlayerLevel = 1;
    private string m_completedQuestId = "";
    private int m_rewardAmount;
    private ERewardType m_rewardType;
    private string m_rewardItemID = "";

    public override string ID => m_ID;
    public string DescriptionTerm => m_description;
    /// <summary>
    /// Virtual so that counting quests can put their target into the localised text;
    /// DescriptionTerm stays the unlocalised term.
    /// </summary>
    public virtual string Description => Localise(m_description);
    public string Image => m_image;
    public int UnlocksAtPlayerLevel => m_unlocksAtPlayerLevel;
    public string RequiredCompletedQuestID => m_completedQuestId;
    public int RewardAmount => m_rewardAmount;
    public ERewardType RewardType => m_rewardType;
    public string RewardItemID => m_rewardItemID;

    /// <summary>
    /// Fills the shared fields. Overrides call it first and then read their own, so a failure here
    /// stops the whole definition before its target is read.
    /// </summary>
    protected internal override void Read(DefinitionReader r)
    {
        m_ID = r.Id();
        m_description = r.Term("description");
        m_image = r.String("image", "");
        m_unlocksAtPlayerLevel = r.Int("unlocksAtPlayerLevel", DefinitionRanges.Level, 1);
        m_completedQuestId = r.Reference<QuestDef>("completedQuestId");
        m_rewardAmount = r.Int("rewardAmount", DefinitionRanges.Reward, 0);
        m_rewardType = r.Enum<ERewardType>("rewardType", ERewardType.None);
        m_rewardItemID = r.Reference<ItemDef>("rewardItemID");
        // An item reward needs an item ID, so this combination is refused at load. The reverse is
        // not checked: an ID given with another reward type is simply kept.
        if (m_rewardType == ERewardType.Item && m_rewardItemID.Length == 0) throw r.Fail("rewardItemID", "is missing for an item reward");
    }
}

/// <summary>A quest that counts events.</summary>
public sealed class QuestCountDef : QuestDef
{
    private int m_count = 1;
    public int Count => m_count;
    public override string Description => FormatOrTerm(base.Description, m_count);

    protected internal override void Read(DefinitionReader r)
    {
        base.Read(r);
        // Unlike the level and reward amount above, no third argument is passed for the count.
        m_count = r.Int("count", DefinitionRanges.Count);
    }

    internal static string FormatOrTerm(string text, int value)
    {
        // "Collect {0} herbs" with 5 gives "Collect 5 herbs", and text without a placeholder comes
        // back unchanged. A stray brace or a {1} throws FormatException, and the raw text is
        // returned, so a faulty translation still shows something.
        try { return string.Format(System.Globalization.CultureInfo.CurrentCulture, text, value); }
        catch (FormatException) { return text; }
    }
}

/// <summary>A quest that counts kills.</summary>
public sealed class QuestKillDef : QuestDef
{
    private int m_kills = 1;
    public int Kills => m_kills;
    /// <summary>
    /// Shares the counting quest's helper, so {0} in the text stands for the number of kills.
    /// </summary>
    public override string Description => QuestCountDef.FormatOrTerm(base.Description, m_kills);

    protected internal override void Read(DefinitionReader r)
    {
        base.Read(r);
        m_kills = r.Int("kills", DefinitionRanges.Count);
    }
}

/// <summary>A quest done by one action.</summary>
public sealed class QuestTaskDef : QuestDef { }
