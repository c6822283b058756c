/*
 * Keeps the quest records by definition ID together with four reward flags, and moves both to and
 * from the save file under the player's tag. Load goes through the quest definitions and builds a
 * record for each supported kind, so the records exist only after a load. Save writes the flags
 * and then lets each record write itself.
 */
using TQ.Save;

/// <summary>The player's quest records, one per progressive quest definition, and the one-time link rewards.</summary>
public sealed class GameDataQuests
{
    public const string QUESTS_PATH = "Definitions/Quests/Progressive";

    private readonly Dictionary<string, QuestData> m_progressiveQuests = new(StringComparer.Ordinal);

    // The settings dialog pays each link's reward once; the flags are saved with the player so "once" holds across runs.
    public bool ratedGame { get; set; }
    public bool seenMoreGames { get; set; }
    public bool likedFacebookPage { get; set; }
    public bool followedTwitter { get; set; }

    public IReadOnlyDictionary<string, QuestData> ProgressiveQuests => m_progressiveQuests;

    public void ResetData()
    {
        // The records stay empty until the next Load builds them again; lookups return null
        // meanwhile.
        m_progressiveQuests.Clear();
        ratedGame = seenMoreGames = likedFacebookPage = followedTwitter = false;
    }

    private static string FlagKey(string tag, string name) => tag + ".GameDataQuests." + name;

    public void Load(SaveFile saveFile, string saveDataTag)
    {
        // The current value is the fallback, so a key absent from the save leaves its flag as it
        // was.
        ratedGame = saveFile.Read(FlagKey(saveDataTag, "RatedGame"), ratedGame);
        seenMoreGames = saveFile.Read(FlagKey(saveDataTag, "SeenMoreGames"), seenMoreGames);
        likedFacebookPage = saveFile.Read(FlagKey(saveDataTag, "LikedFacebookPage"), likedFacebookPage);
        followedTwitter = saveFile.Read(FlagKey(saveDataTag, "FollowedTwitter"), followedTwitter);
        foreach (var def in Definitions.LoadAll<QuestDef>(QUESTS_PATH))
        {
            // The state is read first because the record's constructor takes it; a quest the save
            // doesn't know starts Locked.
            var state = saveFile.Read(saveDataTag + ".Quest." + def.ID + ".State", QuestData.EState.Locked);
            QuestData? record = def switch
            {
                QuestCountDef => new QuestCountData(def, state),
                QuestKillDef => new QuestKillData(def, state),
                QuestTaskDef => new QuestTaskData(def, state),
                _ => null,
            };
            // A definition of any other type gets no record, so looking up its ID gives null.
            if (record == null) continue;
            record.Load(saveFile, saveDataTag);
            // Assigning by key lets a second Load replace records instead of failing on a
            // duplicate ID.
            m_progressiveQuests[def.ID] = record;
        }
    }

    public void Save(SaveFile saveFile, string saveDataTag)
    {
        saveFile.Write(FlagKey(saveDataTag, "RatedGame"), ratedGame);
        saveFile.Write(FlagKey(saveDataTag, "SeenMoreGames"), seenMoreGames);
        saveFile.Write(FlagKey(saveDataTag, "LikedFacebookPage"), likedFacebookPage);
        saveFile.Write(FlagKey(saveDataTag, "FollowedTwitter"), followedTwitter);
        foreach (var record in m_progressiveQuests.Values) record.Save(saveFile, saveDataTag);
    }

    public QuestData? GetProgressiveQuest(string questID) => m_progressiveQuests.GetValueOrDefault(questID);
    public QuestData? GetQuest(string questID) => GetProgressiveQuest(questID);
}
