/*
 * Holds the 2-D gravity setting and a per-runtime system that moves bodies and turns collider
 * overlaps into enter and exit messages. Run steps the bodies, then collects the touching collider
 * pairs in _next. A pair missing from _touching queues an enter, and one found only there queues
 * an exit. The two sets then swap, and the queued messages go to the handlers on each collider's
 * object.
 */
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Settings of the 2-D physics.</summary>
public static class Physics2D
{
    /// <summary>The acceleration of bodies with a gravity scale of 1, in units per second squared.</summary>
    public static Vector2 Gravity { get; set; } = new(0f, -9.81f);
}

/// <summary>
/// Steps the 2-D bodies of one runtime after the FixedUpdate calls of each fixed step, then compares
/// the overlaps of their colliders with the last step's and sends the enter and exit messages.
/// </summary>
internal sealed class Physics2DSystem : ComponentSystem<Rigidbody2D>
{
    /// <summary>
    /// The keys are weak, so an entry does not keep its runtime alive although the system refers
    /// back to it.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineRuntime, Physics2DSystem> s_systems = new();

    private readonly List<Collider2D> _colliders = new(16);
    private HashSet<(Collider2D, Collider2D)> _touching = [];
    private HashSet<(Collider2D, Collider2D)> _next = [];
    private readonly List<ITriggerHandler2D> _handlers = new(4);
    private readonly List<(Collider2D Self, Collider2D Other, bool Enter)> _messages = new(8);

    private Physics2DSystem(EngineRuntime runtime) : base(runtime, FramePhase.AfterFixedStep, 8) { }

    internal static Physics2DSystem For(EngineRuntime runtime) =>
        s_systems.GetValue(runtime, static rt => new Physics2DSystem(rt));

    internal void AddCollider(Collider2D c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void RemoveCollider(Collider2D c) => _colliders.Remove(c);

    public override void Run(FramePhase phase)
    {
        float dt = Runtime.FixedDeltaTime;
        Vector2 gravity = Physics2D.Gravity;
        for (int i = 0; i < Items.Count; i++) Items[i].Step(dt, gravity);

        _next.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            if (!a.Counts) continue;
            bool aBody = HasBody(a);
            // Starting at i + 1 meets each pair once and never pairs a collider with itself: 4
            // colliders give 6 pairs.
            for (int j = i + 1; j < _colliders.Count; j++)
            {
                var b = _colliders[j];
                if (!b.Counts || (!a.IsTrigger && !b.IsTrigger)) continue;
                if (!aBody && !HasBody(b)) continue;
                if (ReferenceEquals(a.AttachedObject, b.AttachedObject)) continue;
                if (!Collider2D.Overlap(a, b)) continue;
                var key = Key(a, b);
                _next.Add(key);
                if (!_touching.Contains(key))
                {
                    _messages.Add((a, b, true));
                    _messages.Add((b, a, true));
                }
            }
        }
        // A pair also ends here when a collider was disabled, deactivated or removed, because the
        // pass above then left it out of _next.
        foreach (var pair in _touching)
            if (!_next.Contains(pair))
            {
                _messages.Add((pair.Item1, pair.Item2, false));
                _messages.Add((pair.Item2, pair.Item1, false));
            }
        (_touching, _next) = (_next, _touching);

        // Handlers run after the pass, so one that stops or moves a body changes only later steps.
        for (int m = 0; m < _messages.Count; m++)
        {
            var (self, other, enter) = _messages[m];
            var go = self.AttachedObject;
            // A destroyed collider hears nothing, but its former partner still gets the exit, with
            // the destroyed one as other.
            if (go is null || self.IsDestroyed) continue;
            _handlers.Clear();
            go.GetComponents(_handlers);
            for (int h = 0; h < _handlers.Count; h++)
            {
                if (_handlers[h] is Behaviour { IsActiveAndEnabled: false }) continue;
                // Catching per handler lets the remaining handlers run and the queue be cleared;
                // messages left in it would be sent again next step.
                try
                {
                    if (enter) _handlers[h].OnTriggerEnter2D(other);
                    else _handlers[h].OnTriggerExit2D(other);
                }
                catch (Exception e) { EngineLog.Exception(e, self); }
            }
        }
        _messages.Clear();
    }

    private static bool HasBody(Collider2D c) => c.AttachedObject!.GetComponent<Rigidbody2D>() is not null;

    /// <summary>
    /// Orders the pair by identity hash, not list position, which can change when a collider is
    /// removed and added again.
    /// </summary>
    private static (Collider2D, Collider2D) Key(Collider2D a, Collider2D b) =>
        RuntimeHelpers.GetHashCode(a) <= RuntimeHelpers.GetHashCode(b) ? (a, b) : (b, a);
}
