using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Registers the drawing and animation component types under their names, so scenes and templates find them by name.</summary>
internal static class SceneComponentTypes
{
#pragma warning disable CA2255 // the names must be known before the first scene is read
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ComponentTypes.Register<MeshFilter>();
        ComponentTypes.Register<MeshRenderer>();
        ComponentTypes.Register<Animator>();
        ComponentTypes.Register<VirtualCamera>();
        ComponentTypes.Register<VirtualCameraMixer>();
    }
}
