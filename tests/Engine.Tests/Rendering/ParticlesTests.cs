/*
 * Checks the particle store through a HeadlessHost that advances time in fixed steps. Emit adds an
 * instance that lives across frames and returns a reference for setting its remaining fields,
 * while Show adds one for a single frame. The tests cover how instances end: by age, with the
 * transform they follow, or through their owner. The last one also covers the capacity limit and
 * per-frame allocation.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class ParticlesTests
{
    /// <summary>
    /// A power of two is exact in binary floating point, so 16 steps add up to exactly 0.25
    /// seconds.
    /// </summary>
    private const float Step = 1f / 64;

    [Fact]
    public void A_timed_instance_moves_falls_and_is_gone_after_its_life()
    {
        var host = new HeadlessHost(step: Step);
        var fx = Particles.Current;
        // The ref local matters: the fields set below must reach the stored instance, not a local
        // copy.
        ref var f = ref fx.Emit(Primitives.cube, Vector3.Zero, 1f, Color.White, 0.5f);
        f.velocity = new Vector3(1, 0, 0);
        f.gravity = 2f;
        f.grow = 3f;
        host.Step(16); // a quarter second
        var p = fx.Live[0];
        Assert.Equal(0.25f, p.position.X, 3);
        Assert.True(p.position.Y < 0);
        // M11 holds the X scale: 1 + (3 - 1) × 0.25 / 0.5 = 2.
        Assert.Equal(2f, p.Matrix.M11, 2); // halfway through its life: halfway from size 1 to 3
        // 32 steps make 0.5 seconds, the whole life.
        host.Step(16);
        Assert.Equal(0, fx.Count);
    }

    [Fact]
    public void A_follower_sits_at_its_transform_and_dies_with_it_and_an_owner_ends_its_own_at_once()
    {
        var host = new HeadlessHost(step: Step);
        var fx = Particles.Current;
        var target = new GameObject("target");
        // A life of 0 does not end this one on the next step; it lasts as long as its transform is
        // active.
        ref var f = ref fx.Emit(Primitives.sphere, Vector3.Zero, 1f, Color.White, 0);
        f.follow = target.transform;
        f.offset = new Vector3(0, 2, 0);
        var owner = new object();
        // Ten seconds of life outlasts the test, so only Kill can account for their removal.
        for (int i = 0; i < 3; i++) fx.Emit(Primitives.cube, Vector3.Zero, 1f, Color.White, 10f).owner = owner;
        target.transform.position = new Vector3(5, 0, 0);
        host.Step();
        Assert.Contains(fx.Live.ToArray(), x => x.follow != null && x.position == new Vector3(5, 2, 0));
        fx.Kill(owner);
        // Counted with no step in between, so Kill must remove at once; the follower has no owner
        // set and remains.
        Assert.Equal(1, fx.Count);
        // Deactivating is enough to end the follower; the target is not destroyed.
        target.SetActive(false);
        host.Step();
        Assert.Equal(0, fx.Count);
    }

    [Fact]
    public void Shown_instances_last_one_frame_a_full_store_drops_the_rest_and_a_steady_frame_allocates_nothing()
    {
        var host = new HeadlessHost(step: Step);
        var fx = Particles.Current;
        fx.Show(Primitives.cube, Vector3.Zero, Vector3.One, Color.White);
        Assert.Equal(1, fx.ShownCount);
        host.Step();
        Assert.Equal(0, fx.ShownCount);

        // The ten calls beyond capacity must still return a reference that can be written to,
        // since velocity is set on each result.
        for (int i = 0; i < Particles.Capacity + 10; i++) fx.Emit(Primitives.cube, Vector3.Zero, 1f, Color.White, 100f).velocity = Vector3.UnitY;
        Assert.Equal(Particles.Capacity, fx.Count);
        host.Step();
        // Warm first: the first rounds may compile and grow the loop's own lists.
        for (int i = 0; i < 10; i++)
        {
            fx.Show(Primitives.cube, Vector3.Zero, Vector3.One, Color.White);
            host.Step();
        }
        // The fewest bytes of three runs: a one-off of the runtime's (a method recompiled mid-run) is not
        // the frame's, while a frame that allocates does so in every run.
        long fewest = long.MaxValue;
        // One run with no allocation is proof enough, so the loop stops there.
        for (int run = 0; run < 3 && fewest > 0; run++)
        {
            // The counter covers this thread only, so allocations on other threads do not disturb
            // the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++)
            {
                fx.Show(Primitives.cube, Vector3.Zero, Vector3.One, Color.White);
                host.Step();
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        new HeadlessHost(step: Step); // a new world starts empty
        // Current is read again here, because fx was fetched under the earlier host.
        Assert.Equal(0, Particles.Current.Count);
    }
}
