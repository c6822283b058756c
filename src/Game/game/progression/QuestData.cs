/*
 * Tracks how far a player has come with a quest and stores that in a save under keys built from a
 * tag and the quest's ID. The base class owns the state, which the setters move one step at a time
 * from Locked to ClaimedReward; a setter called in the wrong state does nothing. The subclasses
 * supply the progress: IncrementProgress updates it where there is a counter and calls
 * SetQuestCompleted, which takes effect only while the quest is Active. Claiming the reward is a
 * separate later call. Load and Save overrides call the base first, then handle their own value.
 */
using TQ.Save;

/// <summary>The player's record of one quest: its state, the new-quest mark and its progress.</summary>
public class QuestData
{
    /// <summary>
    /// The values must stay contiguous, because Valid tests only the range from Locked to
    /// ClaimedReward. A state added after ClaimedReward would be rejected until Valid is extended.
    /// </summary>
    public enum EState { Locked = 0, Unlocked = 1, Active = 2, Completed = 3, ClaimedReward = 4 }
    public enum EType { None = 0, Count = 1, Kill = 2, Task = 3 }

    /// <summary>
    /// {0} is the tag and {1} the quest ID: tag "A" and ID "q1" give "A.Quest.q1.State". Changing
    /// the pattern, or a quest's ID, means values saved under the old key are no longer looked up.
    /// </summary>
    protected const string KEY_STATE = "{0}.Quest.{1}.State";
    protected const string KEY_INDICATE = "{0}.Quest.{1}.IndicateNewQuest";

    private readonly QuestDef m_questDef;
    private EState m_state;
    private bool m_indicateNewQuest;

    public QuestData(QuestDef questDef, EState state)
    {
        m_questDef = questDef;
        // A cast can put any number in an enum, so a value such as 7 is replaced by Locked.
        m_state = Valid(state) ? state : EState.Locked;
    }

    public QuestDef QuestDef => m_questDef;
    public EState State => m_state;

    protected static string Key(string format, string tag, string id) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, tag, id);

    private static bool Valid(EState s) => s is >= EState.Locked and <= EState.ClaimedReward;

    public virtual void Load(SaveFile saveFile, string tag)
    {
        // Loading assigns the state directly instead of going through the setters, so it may move
        // backwards and does not raise the new-quest mark by itself.
        var state = saveFile.Read(Key(KEY_STATE, tag, m_questDef.ID), m_state);
        if (Valid(state)) m_state = state; // saves are outside input: an unknown state keeps the current one
        m_indicateNewQuest = saveFile.Read(Key(KEY_INDICATE, tag, m_questDef.ID), m_indicateNewQuest);
    }

    public virtual void Save(SaveFile saveFile, string tag)
    {
        saveFile.Write(Key(KEY_STATE, tag, m_questDef.ID), m_state);
        saveFile.Write(Key(KEY_INDICATE, tag, m_questDef.ID), m_indicateNewQuest);
    }

    public virtual void IncrementProgress(int progressValue) { }
    public virtual int GetCurrentValue() => 0;
    public virtual int GetTargetValue() => 0;
    /// <summary>
    /// The cast comes before the division, so 3 of 4 gives 0.75 and not 0. The result is not
    /// clamped: 5 of 4 gives 1.25. A zero target does not throw in float division; 0 of 0 gives
    /// NaN.
    /// </summary>
    public float GetProgress() => (float)GetCurrentValue() / GetTargetValue();
    public virtual EType GetQuestType() => EType.None;

    public void UnlockQuest()
    {
        // A repeated call stops here, so a mark the player has already dismissed is not raised
        // again.
        if (m_state != EState.Locked) return;
        m_state = EState.Unlocked;
        m_indicateNewQuest = true;
    }

    public void SetQuestActive()
    {
        if (m_state != EState.Unlocked) return;
        m_state = EState.Active;
        // Raised a second time, even if it was dismissed after the unlock.
        m_indicateNewQuest = true;
    }

    public void SetQuestCompleted()
    {
        if (m_state == EState.Active) m_state = EState.Completed;
    }

    public void SetRewardClaimed()
    {
        if (m_state != EState.Completed) return;
        m_state = EState.ClaimedReward;
        m_indicateNewQuest = false;
    }

    public void DisableNewQuestIndicator() => m_indicateNewQuest = false;

    public bool IsCompleted() => m_state == EState.Completed;
    public bool IsActive() => m_state == EState.Active;
    public bool IsRewardClaimed() => m_state == EState.ClaimedReward;
    public bool ShouldIndicateNewQuest() => m_indicateNewQuest;
}

/// <summary>Counts events towards the definition's target.</summary>
public sealed class QuestCountData : QuestData
{
    private const string KEY_COUNT = "{0}.Quest.{1}.CurrentCount";
    /// <summary>
    /// Null when the definition is of another kind; the target is then 0.
    /// </summary>
    private readonly QuestCountDef? m_countDef;
    private int m_currentCount;

    public QuestCountData(QuestDef def, EState state) : base(def, state) { m_countDef = def as QuestCountDef; }

    public override void Load(SaveFile saveFile, string tag)
    {
        base.Load(saveFile, tag);
        // A negative saved count becomes 0. A count above the target is kept, and completion is
        // not re-evaluated here; the state comes from the base load.
        m_currentCount = Math.Max(0, saveFile.Read(Key(KEY_COUNT, tag, QuestDef.ID), m_currentCount));
    }

    public override void Save(SaveFile saveFile, string tag)
    {
        base.Save(saveFile, tag);
        saveFile.Write(Key(KEY_COUNT, tag, QuestDef.ID), m_currentCount);
    }

    public override void IncrementProgress(int progressValue)
    {
        // The count grows in any state and may pass the target: with a target of 10, 8 plus 3
        // gives 11 and completes an Active quest. If the quest is not yet Active, the count is
        // kept and the next call after activation completes it.
        m_currentCount += progressValue;
        if (m_currentCount >= GetTargetValue()) SetQuestCompleted();
    }

    public override int GetCurrentValue() => m_currentCount;
    public override int GetTargetValue() => m_countDef?.Count ?? 0;
    public override EType GetQuestType() => EType.Count;
}

/// <summary>Counts kills towards the definition's target.</summary>
public sealed class QuestKillData : QuestData
{
    private const string KEY_KILLS = "{0}.Quest.{1}.CurrentKills";
    private readonly QuestKillDef? m_killDef;
    private int m_currentKills;

    public QuestKillData(QuestDef def, EState state) : base(def, state) { m_killDef = def as QuestKillDef; }

    public override void Load(SaveFile saveFile, string tag)
    {
        base.Load(saveFile, tag);
        m_currentKills = Math.Max(0, saveFile.Read(Key(KEY_KILLS, tag, QuestDef.ID), m_currentKills));
    }

    public override void Save(SaveFile saveFile, string tag)
    {
        base.Save(saveFile, tag);
        saveFile.Write(Key(KEY_KILLS, tag, QuestDef.ID), m_currentKills);
    }

    public override void IncrementProgress(int progressValue)
    {
        // Same rule as for counted events: kills add up in any state, but only an Active quest
        // completes.
        m_currentKills += progressValue;
        if (m_currentKills >= GetTargetValue()) SetQuestCompleted();
    }

    public override int GetCurrentValue() => m_currentKills;
    public override int GetTargetValue() => m_killDef?.Kills ?? 0;
    public override EType GetQuestType() => EType.Kill;
}

/// <summary>A single task; done at its first progress.</summary>
public sealed class QuestTaskData : QuestData
{
    private const string KEY_COMPLETED = "{0}.Quest.{1}.IsCompleted";
    private bool m_isCompleted;

    public QuestTaskData(QuestDef def, EState state) : base(def, state) { }

    public override void Load(SaveFile saveFile, string tag)
    {
        base.Load(saveFile, tag);
        m_isCompleted = saveFile.Read(Key(KEY_COMPLETED, tag, QuestDef.ID), m_isCompleted);
    }

    public override void Save(SaveFile saveFile, string tag)
    {
        base.Save(saveFile, tag);
        saveFile.Write(Key(KEY_COMPLETED, tag, QuestDef.ID), m_isCompleted);
    }

    /// <summary>
    /// The amount is ignored, so even 0 completes the task, provided the quest is Active.
    /// </summary>
    public override void IncrementProgress(int progressValue) => SetQuestCompleted();
    public override int GetCurrentValue() => m_isCompleted ? 1 : 0;
    public override int GetTargetValue() => 1;
    public override EType GetQuestType() => EType.Task;
}
