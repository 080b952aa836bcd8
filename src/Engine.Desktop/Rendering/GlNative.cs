using System.Runtime.InteropServices;

namespace Engine.Desktop.Rendering;

/// <summary>The one OpenGL call the drawing layer does not offer: clearing only the depth buffer.</summary>
internal static unsafe class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> s_clear;
    private static bool s_tried;

    /// <summary>Clears the depth buffer (inside the scissor rectangle when one is set); false when OpenGL could not be reached.</summary>
    public static bool ClearDepth()
    {
        if (!s_tried)
        {
            s_tried = true;
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            if (NativeLibrary.TryLoad(lib, out IntPtr handle) && NativeLibrary.TryGetExport(handle, "glClear", out IntPtr fn))
                s_clear = (delegate* unmanaged<uint, void>)fn;
        }
        if (s_clear == null) return false;
        s_clear(DepthBufferBit);
        return true;
    }
}
