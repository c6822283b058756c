/*
 * Shows each boss prototype of the catalogue on one and the same HUD and compares the name label
 * with the localised text of its name term, then shows a goblin to check the fallback term and
 * that the health bar group is on.
 */
using Engine;

namespace Game.Tests.World;

[Collection("World")]
public class BossNameTests
{
    [Fact]
    public void Every_boss_has_a_name_and_the_boss_bar_shows_it_or_a_plain_word_for_a_nameless_one()
    {
        Paths.DataDirectory = Directory.CreateTempSubdirectory("palisade-boss-name-").FullName;
        var host = GameStatics.NewHeadlessWorld(seed: 1);
        new BattleFixture(host).Boot().StartDay();
        var hud = UIScreen_Gameplay.Current!.PlayerHUD!;

        var bosses = EnemyCatalog.Definitions.Where(d => d.EnemyType == Enemy.EEnemyType.Boss).ToList();
        // An empty list would let the loop below pass without checking a single boss.
        Assert.NotEmpty(bosses);
        foreach (var def in bosses)
        {
            var boss = EnemyCatalog.Prototype(def.ID)!;
            Assert.Equal(def.NameTerm, boss.NameTerm);
            hud.OnBossSpawned(boss);
            var shown = hud.m_bossName!.text;
            Assert.Equal(TQ.LocalisationManager.GetLocalisedString(def.NameTerm), shown);
            Assert.NotEqual(def.NameTerm, shown);   // a text, not the bare term
        }

        hud.OnBossSpawned(EnemyCatalog.Prototype("goblin")!);
        Assert.Equal(TQ.LocalisationManager.GetLocalisedString(PlayerHUD.BossFallbackTerm), hud.m_bossName!.text);
        Assert.True(hud.m_bossHealthbarGroup!.activeSelf);
    }
}
