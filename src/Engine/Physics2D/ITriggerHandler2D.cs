using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Receives the 2-D trigger messages of the fixed step: a behaviour on an object with a
/// <see cref="Collider2D"/> hears when that collider starts or stops overlapping another one while at
/// least one of the two is a trigger and at least one of the two objects carries a <see cref="Rigidbody2D"/>.
/// </summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);

    void OnTriggerExit2D(Collider2D other) { }
}
