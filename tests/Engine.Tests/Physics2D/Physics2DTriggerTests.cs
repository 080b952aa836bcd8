/*
 * Checks 2D trigger events and gravity scaling in a headless engine whose frame equals one fixed
 * step, so counting frames counts physics steps. A Recorder on an object logs the enter and exit
 * calls it receives, in order, with the other object's name.
 */
using Engine.Hosting;

namespace Engine.Tests;

public sealed class Physics2DTriggerTests : IDisposable
{
    private const float Step = 1f / 32f;
    private readonly HeadlessHost _host = new() { FrameTime = Step };

    public Physics2DTriggerTests() => Time.FixedDeltaTime = Step;

    public void Dispose() => _host.Dispose();

    private sealed class Recorder : Behaviour, ITriggerHandler2D
    {
        public readonly List<string> Seen = [];
        public void OnTriggerEnter2D(Collider2D other) => Seen.Add("enter " + other.GameObject.Name);
        public void OnTriggerExit2D(Collider2D other) => Seen.Add("exit " + other.GameObject.Name);
    }

    /// <summary>
    /// The ball has radius 0.5, so it touches the box while its centre is between x = 2 and 4, and
    /// the ring between 5 and 7. The gap fixes the order of the events. The object named off lies
    /// five units above the path and must leave no entry.
    /// </summary>
    [Fact]
    public void A_moving_body_enters_and_leaves_circle_and_box_zones_once_each_on_the_fixed_step()
    {
        var ball = new GameObject("ball");
        var body = ball.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        ball.AddComponent<CircleCollider2D>().Radius = 0.5f;
        var rec = ball.AddComponent<Recorder>();
        var box = new GameObject("box");
        box.Transform.Position = new Vector3(3f, 0f, 0f);
        box.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 4f);
        var zoneRec = box.AddComponent<Recorder>();
        var ring = new GameObject("ring");
        ring.Transform.Position = new Vector3(6f, 0f, 0f);
        ring.AddComponent<CircleCollider2D>().Radius = 0.5f;
        var off = new GameObject("off");
        off.Transform.Position = new Vector3(4f, 5f, 0f);
        off.AddComponent<BoxCollider2D>();

        body.Velocity = new Vector2(8f, 0f); // a quarter unit per step
        // Forty steps of 0.25 carry the ball to x = 10, beyond both zones.
        _host.StepFrames(40);

        Assert.Equal(10f, ball.Transform.Position.x, 3);
        Assert.Equal(["enter box", "exit box", "enter ring", "exit ring"], rec.Seen);
        // The zone hears of the meeting too, although only the ball has a body.
        Assert.Equal(["enter ball", "exit ball"], zoneRec.Seen);
    }

    [Fact]
    public void Zones_without_a_body_do_not_meet_and_gravity_pulls_by_its_scale()
    {
        var a = new GameObject("a");
        var ra = a.AddComponent<Recorder>();
        a.AddComponent<BoxCollider2D>();
        var b = new GameObject("b");
        b.AddComponent<CircleCollider2D>();
        var falling = new GameObject("falling").AddComponent<Rigidbody2D>();
        falling.GravityScale = 2f;
        _host.StepFrames(4);
        // The two colliders overlap at the origin, but neither has a body, so no event is raised.
        Assert.Empty(ra.Seen);
        Assert.Equal(Physics2D.Gravity.y * 2f * 4 * Step, falling.Velocity.y, 4);
    }
}
