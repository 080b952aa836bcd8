/*
 * Checks that vectors and quaternions cross between host and scripts by value: reading a property
 * gives the script a table of its own, and the host changes only when a table is assigned back or
 * passed to a method. Each test runs a chunk against a record or a transform and compares both
 * sides afterwards. The engine host exists for the whole test and is disposed after the Lua state.
 */
using Engine;
using Engine.Hosting;
using LuaBridge;
using Vardek.Display;

namespace Bindings.Tests;

/// <summary>Vectors and quaternions as the scripts see them: tables of x, y, z, w that are copies.</summary>
[Collection(EngineHost.Collection)]
public sealed class BindingVectorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LuaState _state = BindingState.Create();

    public void Dispose()
    {
        _state.Dispose();
        _host.Dispose();
    }

    private object? Eval(string expression) => BindingState.Eval(_state, expression);

    [Fact]
    public void A_record_hands_out_readable_copies_that_change_it_only_when_assigned_back()
    {
        // Changing p.x touches only the copy, so before is still 1; assigning p back makes it 7.
        // The position is given with x and y alone, so this field takes two components where a
        // transform's position needs three.
        _state.DoString("""
            f = Vardek.Display.Frame.New()
            f.position = { x = 1, y = 2 }
            p = f.position
            p.x = 7
            before = f.position.x
            f.position = p
            q = f:GetPosition()
            r = f:GetRotation()
            """);
        Assert.Equal(1.0, Eval("before"));
        Assert.Equal(7.0, Eval("f.position.x"));
        Assert.Equal(2.0, Eval("f.position.y"));
        // GetPosition places the record's y on the z axis: (7, 2) becomes (7, 0, 2).
        Assert.Equal(new Vector3(7, 0, 2), Eval("q"));
        Assert.Equal(new object?[] { 7.0, 0.0, 2.0 }, _state.DoString("return q.x, q.y, q.z"));
        Assert.Equal(new object?[] { 0.0, 0.0, 0.0, 1.0 }, _state.DoString("return r.x, r.y, r.z, r.w"));
        Assert.Equal("(7.00, 0.00, 2.00)", Eval("tostring(q)"));
        // Each call hands out a new table, and Lua compares plain tables by identity, so this
        // holds only because vectors compare by their fields.
        Assert.Equal(true, Eval("q == f:GetPosition()"));
    }

    [Fact]
    public void A_transform_position_and_rotation_round_trip_through_a_script()
    {
        var go = new GameObject("mover");
        go.Transform.Position = new Vector3(1, 2, 3);
        _state.SetGlobal("t", go.Transform);
        // From (1, 2, 3), p becomes (1, 12, 3) while the transform still reads y as 2. After the
        // assignment, Translate adds 1 to x, giving (2, 12, 3). The rotation is set last, so it
        // cannot affect the move.
        _state.DoString("""
            local p = t.Position
            p.y = p.y + 10
            untouched = t.Position.y
            t.Position = p
            t:Translate({ x = 1, y = 0, z = 0 })
            local r = t.Rotation
            r.x, r.y, r.z, r.w = 0, 0.70710678, 0, 0.70710678
            t.Rotation = r
            """);
        Assert.Equal(2.0, Eval("untouched"));
        Assert.Equal(new Vector3(2, 12, 3), go.Transform.Position);
        // The comparison is rounded to 5 places, as the script's 0.70710678 has to be stored as a
        // float.
        Assert.Equal(0.7071068f, go.Transform.Rotation.y, 5);
        Assert.Equal(12.0, Convert.ToDouble(Eval("t.Position.y")), 5);
    }

    [Theory]
    [InlineData("{ x = 1, y = 2, z = 3 }")]
    [InlineData("t.Position")]
    [InlineData("(function() local v = t.Position v.x, v.y, v.z = 1, 2, 3 return v end)()")]
    public void A_vector_argument_takes_a_handed_out_vector_or_any_table_with_its_fields(string argument)
    {
        var go = new GameObject("target");
        go.Transform.Position = new Vector3(1, 2, 3);
        _state.SetGlobal("t", go.Transform);
        // The "and" drops the transformed point and returns the position, so this checks that the
        // argument is accepted and that the call leaves the transform where it was.
        Assert.Equal(new Vector3(1, 2, 3), Eval("t:TransformPoint(" + argument + ") and t.Position"));
        go.Transform.Position = Vector3.zero;
        // The position was just cleared, so assigning t.Position to itself would leave zero; the
        // replacement puts a literal table there instead. In the function row the literal becomes
        // the start value of v, whose fields are then overwritten with the same numbers.
        _state.DoString("t.Position = " + argument.Replace("t.Position", "{ x = 1, y = 2, z = 3 }"));
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
    }

    /// <summary>
    /// A table is checked field by field and the message names the offending one, a missing field
    /// counting as nil rather than 0. A value that is no table at all is refused by the name of the
    /// expected type.
    /// </summary>
    [Theory]
    [InlineData("t.Position = { x = 1, y = 'up', z = 3 }", "number expected, got string for field y")]
    [InlineData("t.Position = { x = 1, y = 2 }", "number expected, got nil for field z")]
    [InlineData("t.Position = 5", "Engine.Vector3 expected, got number")]
    public void A_vector_with_a_missing_or_wrong_field_is_refused(string chunk, string message)
    {
        _state.SetGlobal("t", new GameObject("x").Transform);
        Assert.Contains(message, BindingState.Error(_state, chunk));
    }
}
