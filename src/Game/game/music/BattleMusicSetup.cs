using System.Numerics;
using Engine;

namespace Virelo
{
    /// <summary>
    /// Builds the battle's music for a scene: the composer, the trigger system and three enemy-proximity
    /// zones (far, medium, close) laid across the battlefield in front of the barricade. The scene wires the
    /// composer's StartPlaying and StopPlaying to the day's start and end.
    /// </summary>
    public static class BattleMusicSetup
    {
        /// <summary>A zone: its share of the field's depth (0 = target line) and its thresholds.</summary>
        public readonly record struct Zone(string Name, float From, float To, int On, int Off);

        /// <summary>
        /// Far zones need a small crowd before the music turns; the close zone turns it for a single enemy.
        /// All switch back off once empty.
        /// </summary>
        public static readonly Zone[] Zones =
        {
            new("far", 0.45f, 0.8f, 3, 0),
            new("medium", 0.2f, 0.45f, 2, 0),
            new("close", 0f, 0.2f, 1, 0),
        };

        /// <summary>
        /// The zones' own physics layer: they meet enemies only, so arrows and loot fly through them as
        /// through air.
        /// </summary>
        public const int TRIGGER_LAYER = 12;

        /// <summary>How loud the battle music sits under the fight's sounds (the player's volume comes on top).</summary>
        public const float BATTLE_MIX_LEVEL = 0.45f;
        /// <summary>The camp guitar's level, under the interface's clicks.</summary>
        public const float CAMP_MIX_LEVEL = 0.8f;
        /// <summary>Real seconds the music takes to fade when the results come up.</summary>
        public const float END_FADE_SECONDS = 1.5f;

        /// <param name="enemyLayer">
        /// The layer of the enemies' hit zones. When given, the zones go on <see cref="TRIGGER_LAYER"/> and
        /// touch nothing else; without it they sit on the ignore-raycast layer.
        /// </param>
        public static MedievalBattleMusic Build(Transform? parent, float targetLineZ, float fieldDepth, float fieldWidth, int enemyLayer = -1)
        {
            int layer = LayerMask.IgnoreRaycast;
            if (enemyLayer >= 0)
            {
                layer = TRIGGER_LAYER;
                LayerMask.SetLayerName(layer, "MusicTrigger");
                for (int l = 0; l < 32; l++) Physics.IgnoreLayerCollision(layer, l, l != enemyLayer);
            }
            var root = new GameObject("BattleMusic", parent);
            var composer = root.AddComponent<MedievalBattleMusic>();
            var system = root.AddComponent<MusicTriggerSystem>();
            system.m_musicComposer = composer;
            foreach (var zone in Zones)
            {
                Action<bool> report = zone.Name switch
                {
                    "far" => system.OnTriggerEnemiesFarEnabled,
                    "medium" => system.OnTriggerEnemiesMediumEnabled,
                    _ => system.OnTriggerEnemiesCloseEnabled,
                };
                var go = new GameObject("MusicTrigger_" + zone.Name, root.transform) { layer = layer };
                float z0 = targetLineZ + zone.From * fieldDepth, z1 = targetLineZ + zone.To * fieldDepth;
                go.transform.position = new Vector3(0, 2f, (z0 + z1) * 0.5f);
                var box = go.AddComponent<BoxCollider>();
                box.isTrigger = true;
                box.enterOnce = true; // the zone counts who came in; leaving it does not count
                box.size = new Vector3(fieldWidth, 6f, z1 - z0);
                var trigger = go.AddComponent<BattleMusicTrigger>();
                trigger.m_enemiesTriggerOn = zone.On;
                trigger.m_enemiesTriggerOff = zone.Off;
                trigger.m_onTriggerOn.Add(() => report(true));
                trigger.m_onTriggerOff.Add(() => report(false));
            }
            return composer;
        }

        /// <summary>
        /// Ties the composer to a day of battle: peace music from the day's start, a fade to silence when the
        /// results come up, and a quick stop when the player leaves or replays mid-day.
        /// </summary>
        public static void WireToDay(MedievalBattleMusic composer, TQ.Hook started, TQ.Hook succeeded, TQ.Hook failed,
            TQ.Hook restarted, TQ.Hook quit)
        {
            composer.m_mixLevel = BATTLE_MIX_LEVEL;
            started.Add(composer.StartPlaying);
            succeeded.Add(FadeOut(composer));
            failed.Add(FadeOut(composer));
            restarted.Add(composer.StopPlayingImmediately);
            quit.Add(composer.StopPlayingImmediately);
        }

        private static Action FadeOut(MedievalBattleMusic composer) => () => composer.FadeOutAndStop(END_FADE_SECONDS);
    }
}
