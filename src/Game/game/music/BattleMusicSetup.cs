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

        public static MedievalBattleMusic Build(Transform? parent, float targetLineZ, float fieldDepth, float fieldWidth)
        {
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
                var go = new GameObject("MusicTrigger_" + zone.Name, root.transform) { layer = LayerMask.IgnoreRaycast };
                float z0 = targetLineZ + zone.From * fieldDepth, z1 = targetLineZ + zone.To * fieldDepth;
                go.transform.position = new Vector3(0, 2f, (z0 + z1) * 0.5f);
                var box = go.AddComponent<BoxCollider>();
                box.isTrigger = true;
                box.size = new Vector3(fieldWidth, 6f, z1 - z0);
                var trigger = go.AddComponent<BattleMusicTrigger>();
                trigger.m_enemiesTriggerOn = zone.On;
                trigger.m_enemiesTriggerOff = zone.Off;
                trigger.m_onTriggerOn.Add(() => report(true));
                trigger.m_onTriggerOff.Add(() => report(false));
            }
            return composer;
        }
    }
}
