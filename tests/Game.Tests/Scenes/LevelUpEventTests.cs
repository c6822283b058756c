/*
 * Checks that filling a level's experience and then adding one more point sends "PlayerLevelUP"
 * exactly once to a listener registered by name with the dispatcher.
 */
using Engine;
using TQ;

namespace Game.Tests.SceneFlow;

public class LevelUpEventTests
{
    [Fact]
    public void A_level_gained_is_broadcast_by_name_through_the_dispatcher()
    {
        new HeadlessHost();
        new GameObject("dispatcher").AddComponent<EventDispatcher>();
        int heard = 0;
        EventDispatcher.AddListener("PlayerLevelUP", () => heard++);
        var player = new GameDataPlayer();
        player.AddExperience(player.GetNextLevelExperienceRequired());
        player.AddExperience(1);
        Assert.Equal(1, heard);
    }
}
