using System.Collections;
using System.Numerics;
using Engine;

namespace Engine.Tests.Scenario;

/// <summary>
/// A small battle-like day on the headless host, end to end: two scenes loaded additively, a routine in game
/// time across a pause, aiming rays filtered by layer, an arrow-like ball crossing a trigger zone, an animation
/// event, a tween finishing in real time during the pause, and pooled objects coming back.
/// </summary>
public class EngineScenarioTests
{
    private const int SceneryLayer = 8, EnemyLayer = 9;

    /// <summary>Counts what passes through its trigger, like a music trigger zone.</summary>
    private sealed class Zone : Component
    {
        public readonly List<string> Log = new();
        protected override void OnTriggerEnter(Collider other) => Log.Add($"enter {other.name} @{Time.frameCount}");
        protected override void OnTriggerExit(Collider other) => Log.Add($"exit {other.name} @{Time.frameCount}");
    }

    /// <summary>Moves straight on in game time, like a projectile; reset by the pool.</summary>
    private sealed class Flyer : Component, IPoolable
    {
        public Vector3 Velocity;
        public int Spawns;
        protected override void Update() => transform.position += Velocity * Time.deltaTime;
        public void OnSpawned() { Spawns++; Velocity = Vector3.Zero; }
        public void OnDespawned() { }
    }

    /// <summary>The receiver of the figure's animation event.</summary>
    private sealed class Archer : Component
    {
        public float ReadyAt = -1;
        public void MarkAsReadyToShoot() => ReadyAt = Time.time;
    }

    [Fact]
    public void A_day_on_the_headless_host()
    {
        var host = new HeadlessHost(seed: 5, step: 1f / 64);
        Scenes.Register("s_battlefield", _ =>
        {
            var cam = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 2, -10);
            var ground = new GameObject("Wall") { layer = SceneryLayer }.AddComponent<BoxCollider>();
            ground.transform.position = new Vector3(0, 2, 0);
            ground.size = new Vector3(4, 4, 0.5f);
            var zone = new GameObject("Zone");
            zone.transform.position = new Vector3(20, 0, 0);
            var box = zone.AddComponent<BoxCollider>();
            box.size = new Vector3(2, 2, 2);
            box.isTrigger = true;
            zone.AddComponent<Zone>();
        });
        Scenes.Register("s_units", _ =>
        {
            var enemy = new GameObject("Goblin") { layer = EnemyLayer, tag = "Enemy" };
            enemy.transform.position = new Vector3(0, 2, 10);
            var head = enemy.AddComponent<SphereCollider>();
            head.radius = 0.5f;
            head.isTrigger = true;

            var archer = new GameObject("Archer");
            archer.AddComponent<Archer>();
            var bow = new GameObject("bow", archer.transform);
            var anim = archer.AddComponent<Animation>();
            anim.AddClip(new AnimationClip("shoot", 1f, (p, t) => p.RotateFromRest("bow", new Vector3(-40f * t, 0, 0)))
                .AddEvent(0.75f, "MarkAsReadyToShoot"));
        });
        Templates.Register("Ball", go =>
        {
            go.AddComponent<SphereCollider>().radius = 0.25f;
            go.AddComponent<Flyer>();
        });

        // Two scenes, additively, reported loaded on the next frame.
        var a = Scenes.LoadAsync("s_battlefield");
        var b = Scenes.LoadAsync("s_units");
        Assert.False(a.isDone || b.isDone);
        host.Step();
        Assert.True(a.isDone && a.succeeded && b.isDone && b.succeeded);
        Assert.True(Scenes.IsLoaded("s_battlefield") && Scenes.IsLoaded("s_units"));
        var archer = GameObject.Find("Archer")!.GetComponent<Archer>()!;
        var zone = GameObject.Find("Zone")!.GetComponent<Zone>()!;
        var cam = Camera.main!;

        // The animation event fires at its time: the clip auto-started with the load frame (whose step it took).
        float clipStart = Time.time - host.step;
        host.RunUntil(() => archer.ReadyAt >= 0, 2f);
        Assert.Equal(clipStart + 0.75f, archer.ReadyAt, 4);

        // Aiming through the middle of the screen: the wall is in the way unless its layer is ignored.
        var ray = cam.ScreenPointToRay(new Vector2(Screen.width / 2f, Screen.height / 2f));
        Assert.True(Engine.Physics.Raycast(ray, out var hit, 6000f));
        Assert.Equal("Wall", hit.collider.name);
        Assert.True(Engine.Physics.Raycast(ray, out hit, 6000f, ~(1 << SceneryLayer)));
        Assert.Equal("Goblin", hit.collider.name);
        Assert.True(hit.collider.CompareTag("Enemy"));
        Assert.True(Vector3.Distance(new Vector3(0, 2, 9.5f), hit.point) < 1e-4f, $"hit at {hit.point}");
        Assert.False(Engine.Physics.Raycast(ray, out _, 6000f, 1 << 12)); // nothing on that layer

        // A routine waits 2 game seconds; for 1 second of it the game is paused. A real-time tween runs meanwhile.
        float routineDoneReal = -1;
        var go = new GameObject("Timer");
        var owner = go.AddComponent<Flyer>();
        owner.StartRoutine(Wait(2f, () => routineDoneReal = Time.realtimeSinceStartup));
        float startReal = Time.realtimeSinceStartup;
        host.RunFor(0.5f);
        Time.timeScale = 0f;
        bool zoomed = false;
        Tween.FieldOfView(cam, 20f, 0.5f).SetUnscaledTime().OnComplete(() => zoomed = true);
        var scaled = Tween.MoveLocal(go.transform, new Vector3(1, 0, 0), 0.25f); // game time: waits for the pause to end
        host.RunFor(1f);
        Assert.True(zoomed);
        Assert.Equal(20f, cam.fieldOfView);
        Assert.Equal(Vector3.Zero, go.transform.localPosition); // the game-time tween has not moved
        Assert.True(scaled.isPlaying);
        Assert.Equal(-1, routineDoneReal);
        Time.timeScale = 1f;
        host.RunUntil(() => routineDoneReal >= 0, 3f);
        Assert.Equal(3f, routineDoneReal - startReal, 1);

        // A ball from the pool flies through the trigger zone: one enter, one exit.
        var ball = Pool.Spawn("Ball", new Vector3(16, 0, 0), Quaternion.Identity)!;
        ball.GetComponent<Flyer>()!.Velocity = new Vector3(8, 0, 0);
        host.RunFor(1f);
        Assert.Equal(2, zone.Log.Count);
        Assert.StartsWith("enter Ball", zone.Log[0]);
        Assert.StartsWith("exit Ball", zone.Log[1]);

        // Back to the pool and out again: the same object, reset by its own spawn code, enters again.
        Pool.Despawn(ball);
        var again = Pool.Spawn("Ball", new Vector3(20, 0, 0), Quaternion.Identity)!;
        Assert.Same(ball, again);
        Assert.Equal(2, again.GetComponent<Flyer>()!.Spawns);
        Assert.Equal(Vector3.Zero, again.GetComponent<Flyer>()!.Velocity);
        host.Step();
        Assert.Equal(3, zone.Log.Count);
        Assert.StartsWith("enter Ball", zone.Log[2]);
        Pool.Despawn(again);
        host.Step();
        Assert.StartsWith("exit Ball", zone.Log[3]);

        // Unloading the units scene takes the enemy out of ray casts.
        Scenes.UnloadAsync("s_units");
        host.Step();
        Assert.False(Engine.Physics.Raycast(ray, out _, 6000f, ~(1 << SceneryLayer)));
    }

    private static IEnumerator Wait(float gameSeconds, Action done)
    {
        yield return new WaitForSeconds(gameSeconds);
        done();
    }
}
