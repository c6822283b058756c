/*
 * Checks straight and arcing projectiles by calling their steps directly, without a battle. A
 * projectile is placed and turned, then OnProcessStart, ActivateAttack and OnProcessUpdate are
 * called in that order, with SetTarget before the launch for arcs. The expected numbers follow
 * from the launch speed, the turn rate and the time passed. One test uses the registered arrow
 * template instead, to see when its trail appears.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Battle;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which matters because the host and
/// the clock are reached through static state.
/// </summary>
[Collection("World")]
public class ProjectileTests
{
    /// <summary>
    /// The host is created for its effect on the engine's static state, so the reference is
    /// dropped. The position is set before LookAt because the direction is worked out from it, and
    /// OnProcessStart comes last so that it sees the final pose.
    /// </summary>
    private static T Make<T>(Vector3 at, Vector3 lookAt) where T : Projectile, new()
    {
        new HeadlessHost(1);
        var p = new GameObject("p").AddComponent<T>();
        p.transform.position = at;
        p.transform.LookAt(lookAt);
        p.OnProcessStart();
        return p;
    }

    [Fact]
    public void AProjectileDoesNotMoveBeforeItIsLaunchedAndKeepsItsLaunchVelocity()
    {
        var p = Make<Projectile>(Vector3.Zero, new Vector3(0, 0, 10));
        p.OnProcessUpdate(1f);
        Assert.Equal(Vector3.Zero, p.CachedTransform.position);
        p.ActivateAttack();
        p.CachedTransform.rotation = MathUtil.Euler(0, 90, 0); // turned afterwards
        // Half a second takes it 3.5 units along Z, which is 7 units a second in the launch
        // direction. Had it followed the later turn of 90 degrees, the distance would be on X
        // instead.
        p.OnProcessUpdate(0.5f);
        Assert.Equal(3.5f, p.CachedTransform.position.Z, 4);
        Assert.Equal(0f, p.CachedTransform.position.X, 4);
    }

    [Fact]
    public void TheArrowOnTheStringShowsNoTrailWhileTheHandMovesAndAShotArrowDoes()
    {
        var host = new HeadlessHost(1);
        BattleContent.Register();
        var hand = new GameObject("hand");
        // Nocked as the ranger's input does: a copy of the arrow with its projectile switched off.
        var idle = Templates.Instantiate(Templates.Get(BattleContent.ARROW)!, Vector3.Zero, Quaternion.Identity, hand.transform, activate: false);
        // The copy is created inactive so that the projectile can be disabled before anything on
        // it wakes; only then is the object switched on.
        idle.GetComponent<Projectile>()!.enabled = false;
        idle.SetActive(true);
        var trail = idle.GetComponentInChildren<global::Art.ArrowTrail>()!;
        for (int i = 0; i < 30; i++)
        {
            // The factor i % 3 makes the Z step 0, 0.03 and 0.06 in turn, so the hand moves
            // unevenly and a trail that measured plain movement would show.
            hand.transform.position += new Vector3(0.05f, -0.04f, 0.03f * (i % 3));
            host.Step();
            Assert.Equal(0f, trail.length);
        }

        var shot = Templates.Instantiate(Templates.Get(BattleContent.ARROW)!, Vector3.Zero, Quaternion.Identity);
        var p = shot.GetComponent<Projectile>()!;
        p.OnProcessStart();
        p.ActivateAttack();
        var shotTrail = shot.GetComponentInChildren<global::Art.ArrowTrail>()!;
        for (int i = 0; i < 10; i++) { p.OnProcessUpdate(1f / 60f); host.Step(); }
        Assert.True(shotTrail.length > 0.5f);
    }

    [Theory]
    [InlineData(10f, 80f)]
    [InlineData(5f, 160f)]
    [InlineData(20f, 40f)]
    public void Arc_TurnRateFitsTheDepthDistance(float depth, float rate)
    {
        var p = Make<ProjectileWithTrajectory>(new Vector3(0, 1, 30), new Vector3(0, 1, 0));
        p.SetTarget(new Vector3(3, 0, 30 - depth));
        // The rate is 800 divided by the distance along Z: 800 / 10 = 80, 800 / 5 = 160, 800 / 20
        // = 40. The sideways offset of 3 does not enter into it.
        Assert.Equal(rate, p.AngleChange, 3);
    }

    [Fact]
    public void Mend_ATargetAtTheLaunchDepthGetsAFiniteTurn()
    {
        var p = Make<ProjectileWithTrajectory>(new Vector3(0, 1, 30), new Vector3(0, 1, 0));
        // The target lies at the launch depth, so the distance along Z is 0 and the division would
        // have no finite result; MIN_TARGET_DEPTH takes its place.
        p.SetTarget(new Vector3(5, 0, 30));
        Assert.True(float.IsFinite(p.AngleChange));
        Assert.Equal(800f / ProjectileWithTrajectory.MIN_TARGET_DEPTH, p.AngleChange, 3);
        p.ActivateAttack();
        p.OnProcessUpdate(1f / 60f);
        Assert.True(float.IsFinite(p.CachedTransform.position.Y));
    }

    [Fact]
    public void Arc_LeavesUpwardAndComesDownTowardTheTarget()
    {
        var host = new HeadlessHost(1);
        var p = new GameObject("p").AddComponent<ProjectileWithTrajectory>();
        p.transform.position = new Vector3(0, 1, 30);
        p.transform.LookAt(new Vector3(0, 1, 20));
        p.OnProcessStart();
        p.SetTarget(new Vector3(0, 0, 20));
        p.ActivateAttack();
        Assert.True(p.CachedTransform.forward.Y > 0.7f); // 45 degrees up
        float top = 0;
        // The target is 10 deep, so the turn rate is 80 degrees a second. From 45 degrees up to 45
        // down is 90 degrees, or 1.125 seconds, which is just under 68 frames at 60 a second.
        for (int i = 0; i < 68; i++) // about 1.13 s: 45 degrees down
        {
            // The host steps first so that Time.deltaTime holds this frame's length when the
            // projectile uses it.
            host.Step();
            p.OnProcessUpdate(Time.deltaTime);
            top = Math.Max(top, p.CachedTransform.position.Y);
        }
        Assert.True(top > 2f);
        // Forward Y at 45 degrees down is about -0.71; the bound of -0.65 leaves room for the
        // error of stepping in frames.
        Assert.True(p.CachedTransform.forward.Y < -0.65f);
        Assert.True(p.CachedTransform.position.Z < 30f);
    }
}
