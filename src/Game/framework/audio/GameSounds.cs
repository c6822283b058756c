using Engine;

namespace TQ.Audio
{
    /// <summary>
    /// The game's sound-effect groups: names, where their recordings are and how each sits in the mix. A
    /// battle registers the groups its day can play and removes them at its end; the interface sounds
    /// (clicks, level-up) are registered once at boot and stay.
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
        public const string PURCHASE_FAILED = "purchase_failed";

        public static readonly string[] RACES = { "goblin", "orc", "ogre", "troll", "wolf", "ratkin" };

        /// <summary>Sounds the menus play, whatever the day (a day's own sounds come and go with it).</summary>
        public static readonly string[] INTERFACE = { BUTTON_CLICK, LEVELUP };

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
                yield return VICTORY; yield return DEFEAT; yield return LEVELUP; yield return PURCHASE_FAILED;
                foreach (var r in RACES) { yield return Hurt(r); yield return Death(r); }
            }
        }

        /// <summary>How a group sits in the mix: its level, how far it carries and how much its pitch wanders.</summary>
        public readonly record struct Mix(float Volume, float MinDistance, float PitchVariation);

        // The battle is heard from the camera behind the ranger: the barricade is some 7 m away, the spawn line
        // some 35 m. Enemy voices carry further than the thud of an arrow; fanfares and clicks are never
        // pitched, since they are tuned.
        private static readonly Mix s_default = new(0.8f, 12f, 0.05f);
        private static readonly Dictionary<string, Mix> s_mix = new(StringComparer.Ordinal)
        {
            [BOW_RELEASE] = new(0.7f, 8f, 0.06f),
            [ARROW_HIT_FLESH] = new(0.9f, 14f, 0.08f),
            [ARROW_HIT_WOOD] = new(0.7f, 12f, 0.08f),
            [BARRICADE_HIT] = new(1f, 10f, 0.07f),
            [COIN] = new(0.7f, 12f, 0.03f),
            [BUTTON_CLICK] = new(0.8f, 8f, 0.02f),
            [VICTORY] = new(0.8f, 8f, 0f),
            [DEFEAT] = new(0.8f, 8f, 0f),
            [LEVELUP] = new(0.8f, 8f, 0f),
            [PURCHASE_FAILED] = new(0.8f, 8f, 0.03f),
            ["goblin_hurt"] = new(0.6f, 16f, 0.07f), ["goblin_death"] = new(0.65f, 16f, 0.05f),
            ["orc_hurt"] = new(0.85f, 16f, 0.06f), ["orc_death"] = new(0.9f, 16f, 0.05f),
            ["ogre_hurt"] = new(1f, 18f, 0.05f), ["ogre_death"] = new(1f, 18f, 0.04f),
            ["troll_hurt"] = new(1f, 18f, 0.05f), ["troll_death"] = new(1f, 18f, 0.04f),
            ["wolf_hurt"] = new(0.75f, 16f, 0.07f), ["wolf_death"] = new(0.8f, 16f, 0.05f),
            ["ratkin_hurt"] = new(0.7f, 16f, 0.08f), ["ratkin_death"] = new(0.75f, 16f, 0.06f),
        };

        public static Mix MixOf(string group) => s_mix.TryGetValue(group, out var m) ? m : s_default;

        /// <summary>Resource folder of a group's recordings.</summary>
        public static string ResourcePath(string group) => "sounds/" + group;

        /// <summary>Creates a group from its recordings unless it exists; false when none could be loaded.</summary>
        public static bool Register(string group)
        {
            var manager = AudioEngine.Manager;
            if (manager.HasSoundGroup(group)) return true;
            var created = manager.CreateSoundGroupFromResources(group, ResourcePath(group));
            if (created == null) return false;
            var mix = MixOf(group);
            created.Volume = mix.Volume;
            created.MinDistance = mix.MinDistance;
            created.PitchVariation = mix.PitchVariation;
            return true;
        }

        /// <summary>Creates every group of the list; returns how many exist afterwards.</summary>
        public static int Register(IEnumerable<string> groups)
        {
            int n = 0;
            foreach (var g in groups) if (Register(g)) n++;
            return n;
        }

        /// <summary>Removes groups; what they are playing rings out.</summary>
        public static void Remove(IEnumerable<string> groups)
        {
            foreach (var g in groups) AudioEngine.Manager.RemoveSoundGroup(g, stopPlaying: false);
        }

        /// <summary>The interface sounds, once at boot.</summary>
        public static void RegisterInterfaceSounds() => Register(INTERFACE);
    }
}
