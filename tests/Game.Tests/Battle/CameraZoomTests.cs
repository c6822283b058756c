using System.Numerics;
using Engine;
using Game.Tests.Data;

namespace Game.Tests.Battle;

/// <summary>The aiming zoom on a running day: field of view and camera turn follow one eased curve and can reverse mid-way.</summary>
[Collection("World")]
public sealed class CameraZoomTests : IDisposable
{
    private readonly DataWorld m_world = new(withManagers: false);
    public void Dispose() => m_world.Dispose();

    [Fact]
    public void ZoomInEasesToTheZoomedViewAndZoomOutReturnsFromWhereItGot()
    {
        var host = m_world.Host;
        GameBoot.Start();
        var bot = new AutoplayBot();
        Assert.True(host.RunUntil(() => { if (!GameManager.IsGameRunning) bot.Tick(host.step); return GameManager.IsGameRunning; }, 30f));
        var input = GameManager.Player!.PlayerInput!;
        var cam = input.AimCamera!;
        float normal = cam.fieldOfView;
        var normalRotation = cam.transform.rotation;
        float duration = input.m_zoomInDuration;
        int frames = (int)MathF.Round(duration / host.step);

        input.ZoomIn();
        Assert.Equal(PlayerInput.EZoomState.ZoomingIn, input.ZoomState);
        host.Step(frames / 2);
        float t = frames / 2 * host.step / duration;
        Assert.Equal(normal + (BattleScenes.ZoomFov - normal) * t * t * (3f - 2f * t), cam.fieldOfView, 2);
        host.Step(frames);
        Assert.Equal(BattleScenes.ZoomFov, cam.fieldOfView, 3);
        Assert.NotEqual(normalRotation, cam.transform.rotation);

        // Out, then straight back in before it is done: the second zoom starts from the view reached so far.
        input.ZoomOut();
        input.ZoomOut(); // a second press changes nothing
        host.Step(frames / 2);
        float halfway = cam.fieldOfView;
        Assert.InRange(halfway, BattleScenes.ZoomFov + 1f, normal - 1f);
        input.ZoomIn();
        host.Step();
        Assert.InRange(cam.fieldOfView, BattleScenes.ZoomFov, halfway);
        input.ZoomOut();
        host.Step(frames + 1);
        Assert.Equal(normal, cam.fieldOfView, 3);
        Assert.True(Quaternion.Dot(normalRotation, cam.transform.rotation) > 0.99999f);
    }
}
