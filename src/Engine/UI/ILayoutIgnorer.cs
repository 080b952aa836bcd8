/*
 * Lets a component report, through one flag, whether layout should ignore it.
 */
using Engine.EventSystems;

namespace Engine.UI;

public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
