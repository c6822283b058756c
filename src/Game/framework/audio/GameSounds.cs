using Engine;

namespace TQ.Audio
{
    /// <summary>
    /// The game's sound-effect groups: names and where their recordings are. A battle registers the groups
    /// its day can play and removes them at its end; menus register the interface sounds.
    /// </summary>
    public static class GameSounds
    {
        public const string BOW_RELEASE = "bow_release";
        public const string ARROW_HIT_FLESH = "arrow_hit_flesh";
        public const string ARROW_HIT_WOOD = "arrow_hit_wood";
        public const string BARRICADE_HIT = "barricade_hit";
        public const string COIN = "coin";
        public const string BUTTON_CLICK = "button_click";
        public const string VICTORY = "victory";
        public const string DEFEAT = "defeat";
        public const string LEVELUP = "levelup";

        public static readonly string[] RACES = { "goblin", "orc", "ogre", "troll", "wolf", "ratkin" };

        /// <summary>Sound group of an enemy race being hurt ("orc_hurt").</summary>
        public static string Hurt(string race) => race + "_hurt";
        /// <summary>Sound group of an enemy race dying ("orc_death").</summary>
        public static string Death(string race) => race + "_death";

        public static IEnumerable<string> All
        {
            get
            {
                yield return BOW_RELEASE; yield return ARROW_HIT_FLESH; yield return ARROW_HIT_WOOD;
                yield return BARRICADE_HIT; yield return COIN; yield return BUTTON_CLICK;
                yield return VICTORY; yield return DEFEAT; yield return LEVELUP;
                foreach (var r in RACES) { yield return Hurt(r); yield return Death(r); }
            }
        }

        /// <summary>Resource folder of a group's recordings.</summary>
        public static string ResourcePath(string group) => "sounds/" + group;

        /// <summary>Creates a group from its recordings unless it exists; false when none could be loaded.</summary>
        public static bool Register(string group)
        {
            var manager = AudioEngine.Manager;
            if (manager.HasSoundGroup(group)) return true;
            return manager.CreateSoundGroupFromResources(group, ResourcePath(group)) != null;
        }

        /// <summary>Creates every group of the list; returns how many exist afterwards.</summary>
        public static int Register(IEnumerable<string> groups)
        {
            int n = 0;
            foreach (var g in groups) if (Register(g)) n++;
            return n;
        }

        public static void Remove(IEnumerable<string> groups)
        {
            foreach (var g in groups) AudioEngine.Manager.RemoveSoundGroup(g);
        }
    }
}
