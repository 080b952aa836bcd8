/*
 * Checks how rigid bodies integrate under gravity, forces and kinematic moves. One host frame is
 * set to four fixed steps, so a single Step call advances physics four times and the results can
 * be summed by hand.
 */
using Engine.Hosting;

namespace Engine.Tests;

public sealed class PhysicsRigidbodyTests : IDisposable
{
    /// <summary>
    /// A power of two is exact in binary, so four steps add up to the frame time without drift.
    /// </summary>
    private const float Step = 1f / 32f;
    private readonly HeadlessHost _host = new() { FrameTime = 4 * Step };

    public PhysicsRigidbodyTests() => Time.FixedDeltaTime = Step;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Bodies_fall_under_gravity_per_fixed_step_unless_held_up_kinematic_or_without_gravity()
    {
        var falling = new GameObject("falling").AddComponent<Rigidbody>();
        var held = new GameObject("held").AddComponent<Rigidbody>();
        held.Mass = 2f;
        var floating = new GameObject("floating").AddComponent<Rigidbody>();
        floating.UseGravity = false;
        floating.Velocity = new Vector3(1f, 0f, 0f);
        var kinematic = new GameObject("kinematic").AddComponent<Rigidbody>();
        kinematic.IsKinematic = true;
        kinematic.MovePosition(new Vector3(0f, 5f, 0f));

        // The force acts during the first step only, giving the upward speed that four steps of
        // gravity then cancel.
        held.AddForce(0f, 9.81f * 2f * 4f, 0f); // four steps' worth of weight in one step
        _host.Step(); // four fixed steps

        float g = Physics.Gravity.y;
        Assert.Equal(g * 4 * Step, falling.Velocity.y, 4);
        // Velocity is updated before position, so step n moves n * g * Step², and the four steps
        // add up to ten such units.
        Assert.Equal(g * Step * Step * (1 + 2 + 3 + 4), falling.Position.y, 4);
        Assert.Equal(0f, held.Velocity.y, 4);
        Assert.Equal(new Vector3(4 * Step, 0f, 0f), floating.Position);
        Assert.Equal(new Vector3(0f, 5f, 0f), kinematic.Position);
        Assert.Equal(Vector3.zero, kinematic.Velocity);
        Assert.Throws<ArgumentOutOfRangeException>(() => falling.Mass = 0f);
    }
}
