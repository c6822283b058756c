using System.Numerics;
using Engine;
using Game.Tests.Data;

namespace Game.Tests.Battle;

/// <summary>Enemies walk straight to the attack line: every spawn point's place on it is in view on the reference screen and wider ones, clear of the edges.</summary>
[Collection("World")]
public sealed class AttackLineViewTests : IDisposable
{
    private readonly DataWorld m_world = new(withManagers: false);
    public void Dispose() => m_world.Dispose();

    // The end posts and the zoom buttons take about this share of the width at each side.
    private const float Margin = 0.12f;

    [Fact]
    public void TheWholeAttackLineEnemiesCanReachIsInViewOnTheReferenceScreenAndWiderOnes()
    {
        var host = m_world.Host;
        GameBoot.Start();
        var bot = new AutoplayBot { ContinueAfterResults = false };
        Assert.True(host.RunUntil(() => { if (!GameManager.IsGameRunning) bot.Tick(host.step); return GameManager.IsGameRunning; }, 30f));
        var spawn = GameManager.EnemySpawner!.GetComponent<BoxCollider>()!.bounds;
        var cam = GameManager.GameplayCamera!.Camera!;
        float lineZ = GameManager.EnemySpawner.m_targetPosition!.position.Z;
        var view = Camera.ViewMatrix(cam.transform.position, cam.transform.rotation);
        foreach (float aspect in new[] { 16f / 9f, 21f / 9f })
        {
            var viewProj = view * Camera.PerspectiveMatrix(cam.fieldOfView, aspect, cam.nearClipPlane, cam.farClipPlane);
            foreach (float x in new[] { spawn.min.X, spawn.max.X })
            foreach (float y in new[] { 0f, 1.6f }) // feet and head of a goblin
            {
                var clip = Vector4.Transform(new Vector4(x, y, lineZ, 1f), viewProj);
                float vx = (clip.X / clip.W + 1f) * 0.5f;
                Assert.InRange(vx, Margin - 1e-3f, 1f - Margin + 1e-3f);
            }
        }
        Assert.True(spawn.size.X > 8f, "the lane stays wide enough to spread the horde");
    }
}
