using BenchmarkDotNet.Attributes;
using Engine;
using TQ.Social;

namespace Bench;

/// <summary>
/// A purchase as the shop makes it, with the save that follows it (both local files and the local cloud),
/// and the achievements' per-battle bookkeeping of one battle frame with every spell list in use.
/// </summary>
[MemoryDiagnoser]
public class StoreBench
{
    private string m_dataDir = "";
    private StoreItemPotion m_potion = null!;
    private StoreItemWeapon m_bow = null!;
    private GameDataPlayer m_player = null!;
    private AchievementsManager m_achievements = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_dataDir = Directory.CreateTempSubdirectory("palisade-bench-store-").FullName;
        Paths.DataDirectory = m_dataDir;
        Log.DevEnabled = false;
        _ = new HeadlessHost(seed: 1);
        var managers = new GameObject("Managers");
        managers.AddComponent<ZonesManager>();
        m_achievements = managers.AddComponent<AchievementsManager>();
        managers.AddComponent<QuestsManager>();
        managers.AddComponent<GoogleGamesManager>();
        managers.AddComponent<StoreManager>();
        GoogleGamesManager.SignIn();
        var main = new GameObject("GameData").AddComponent<GameDataMain>();
        main.LoadGameData(null);
        m_player = GameDataMain.PlayerData!;
        var catalog = StoreCatalog.Build(new GameObject("Shelf"), m_player);
        m_potion = catalog.Potions[0];
        m_bow = catalog.Weapons[0];

        // A battle in full swing: forty live enemies under every spell.
        m_achievements.OnGameplayStarted();
        for (int s = 0; s < AchievementsManager.affectedEnemiesSpells.Length; s++)
        {
            var effect = new GameObject(AchievementsManager.affectedEnemiesSpells[s]) { tag = "Player" };
            var fake = new BenchEffect(effect);
            for (int i = 0; i < 40; i++)
            {
                var e = new GameObject("enemy_goblin").AddComponent<Enemy>();
                e.Health = 10;
                m_achievements.OnEnemyAffectedBySpell(e, fake);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }

    /// <summary>A potion bought and the game saved.</summary>
    [Benchmark]
    public bool BuyPotionAndSave()
    {
        m_player.AddCurrency(m_potion.CurrencyType, m_potion.GetCost());
        return m_potion.PurchaseInternal();
    }

    /// <summary>The price of an owned bow, as the weapon screen asks it every redraw.</summary>
    [Benchmark]
    public int BowPrice() => m_bow.GetCost();

    /// <summary>What the battle controller calls each frame.</summary>
    [Benchmark]
    public void AchievementsFrame() => m_achievements.OnProcessUpdate(1f / 60f);

    private sealed class BenchEffect : IAttackEffect
    {
        public BenchEffect(GameObject go) => gameObject = go;
        public GameObject gameObject { get; }
        public Transform CachedTransform => gameObject.transform;
        public void OnProcessAwake() { }
        public void OnProcessStart(Enemy? enemy) { }
        public void OnProcessUpdate(float deltaTime) { }
        public bool IsFinished => false;
        public bool ProcessStarted => true;
        public void AbortProcess() { }
        public bool IsZoneEffect => false;
        public bool IsChainEffect => false;
        public IPenetrationAttribute? Penetration => null;
        public IAbsorbAttribute? Absorb => null;
        public int AttributeCount => 0;
        public IEnemyEffectAttribute? GetAttribute(int index) => null;
    }
}
