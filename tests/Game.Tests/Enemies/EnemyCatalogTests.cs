/*
 * Checks how EnemyCatalog.Register treats a definition that can't be read: it is logged and left
 * out of both the definitions and the templates, while a valid goblin still loads. The order
 * matters, because the extra asset and the log capture must exist before Register runs.
 */
using Engine;

namespace Game.Tests.Enemies;

public class EnemyCatalogTests
{
    [Fact]
    public void A_broken_enemy_file_is_logged_by_file_and_field_and_the_other_kinds_still_register()
    {
        // The JSON parses, but its race names no accepted value, so the failure comes from field
        // checking.
        var extra = new Dictionary<string, string>
        {
            ["definitions/Enemies/dragon.json"] = """{"type":"EnemyDef","id":"dragon","race":"Dragon"}""",
        };
        using var world = new DataWorld(withManagers: false, extraAssets: extra);
        using var log = Log.StartCapture();

        EnemyCatalog.Register();

        Assert.True(log.Contains("definitions/Enemies/dragon.json: field 'race': expected one of"));
        Assert.DoesNotContain(EnemyCatalog.Definitions, d => d.ID == "dragon");
        Assert.False(Templates.IsRegistered(EnemyCatalog.TEMPLATE_PREFIX + "dragon"));
        var goblin = EnemyCatalog.Find("goblin");
        Assert.NotNull(goblin);
        Assert.Equal((global::Art.Race.Goblin, 12f, 1.5f), (goblin.Race, goblin.Health, goblin.Speed));
        Assert.True(Templates.IsRegistered(EnemyCatalog.TEMPLATE_PREFIX + "goblin"));
        Assert.Same(goblin, EnemyCatalog.Definitions.First(d => d.ID == "goblin")); // one registry, read once
    }
}
