/*
 * An empty Behaviour that AppCmds registers along with the managers.
 */
using Engine;

namespace FrameworkMk2;

public class SceneLoader : Behaviour
{
}
