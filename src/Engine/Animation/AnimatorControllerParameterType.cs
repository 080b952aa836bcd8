using System.Text.Json;

namespace Engine;

/// <summary>Kinds of animator parameters.</summary>
public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that <see cref="Animator.SetTrigger(string)"/> sets and <see cref="Animator.ResetTrigger(string)"/> clears.</summary>
    Trigger,
}
