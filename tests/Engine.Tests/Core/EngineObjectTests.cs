/*
 * Checks that two engine objects get different ids, and that IsAlive is false for null and for an
 * object marked destroyed, although its reference is still non-null.
 */
using Engine;

namespace Engine.Tests;

public class EngineObjectTests
{
    private sealed class Probe : EngineObject
    {
        public void Kill() => MarkDestroyed();
    }

    [Fact]
    public void Destroyed_and_null_objects_read_as_gone()
    {
        var a = new Probe();
        var b = new Probe();
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        Assert.True(EngineObject.IsAlive(a));
        a.Kill();
        Assert.False(EngineObject.IsAlive(a));
        Assert.False(EngineObject.IsAlive(null));
    }
}
