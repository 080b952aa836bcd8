using System.Runtime.InteropServices;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls the drawing layer does not offer: clearing only the depth buffer, the
/// depth comparison, drawing triangles by 32-bit indices (the layer's own indexed draw takes
/// 16-bit ones, too few for a large canvas) and the renderer's name; and one it offers with a
/// binding that cannot be called (copying between framebuffers).
/// </summary>
internal static unsafe class GlNative
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000;

    // The drawing layer's own entry points; its managed binding of the copy takes no arguments.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void rlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    [DllImport("raylib", EntryPoint = "rlBindFramebuffer")]
    private static extern void rlBindFramebuffer(uint target, uint framebuffer);

    /// <summary>
    /// Copies the colour of the rectangle (<paramref name="x"/>, <paramref name="y"/>, origin at the
    /// bottom left) of framebuffer <paramref name="from"/> (0: the window) to the bottom-left corner of
    /// framebuffer <paramref name="to"/>, pixel for pixel; then the window is bound again.
    /// </summary>
    public static void CopyColor(uint from, int x, int y, int width, int height, uint to)
    {
        rlBindFramebuffer(ReadFramebuffer, from);
        rlBindFramebuffer(DrawFramebuffer, to);
        rlBlitFramebuffer(x, y, x + width, y + height, 0, 0, width, height, ColorBufferBit);
        rlBindFramebuffer(Framebuffer, 0);
    }

    private const uint DepthBufferBit = 0x00000100;
    private const uint Triangles = 0x0004, UnsignedInt = 0x1405;
    private static delegate* unmanaged<uint, void> s_clear;
    private static delegate* unmanaged<uint, void> s_depthFunc;
    private static delegate* unmanaged<uint, int, uint, void*, void> s_drawElements;
    private static delegate* unmanaged<uint, byte*> s_getString;
    private static bool s_tried;

    private static void Load()
    {
        if (s_tried) return;
        s_tried = true;
        // The drawing layer's own loaded entry points first (the very functions it calls), then the system's OpenGL library.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out IntPtr raylib))
        {
            s_clear = (delegate* unmanaged<uint, void>)Loaded(raylib, "glad_glClear");
            s_depthFunc = (delegate* unmanaged<uint, void>)Loaded(raylib, "glad_glDepthFunc");
            s_drawElements = (delegate* unmanaged<uint, int, uint, void*, void>)Loaded(raylib, "glad_glDrawElements");
            s_getString = (delegate* unmanaged<uint, byte*>)Loaded(raylib, "glad_glGetString");
        }
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out IntPtr handle)) return;
        if (s_clear == null && NativeLibrary.TryGetExport(handle, "glClear", out IntPtr fn))
            s_clear = (delegate* unmanaged<uint, void>)fn;
        if (s_depthFunc == null && NativeLibrary.TryGetExport(handle, "glDepthFunc", out fn))
            s_depthFunc = (delegate* unmanaged<uint, void>)fn;
        if (s_drawElements == null && NativeLibrary.TryGetExport(handle, "glDrawElements", out fn))
            s_drawElements = (delegate* unmanaged<uint, int, uint, void*, void>)fn;
        if (s_getString == null && NativeLibrary.TryGetExport(handle, "glGetString", out fn))
            s_getString = (delegate* unmanaged<uint, byte*>)fn;
    }

    private const uint RendererName = 0x1F01;

    /// <summary>The name the current context's renderer gives itself; empty when OpenGL could not be reached.</summary>
    public static string Renderer()
    {
        Load();
        byte* name = s_getString == null ? null : s_getString(RendererName);
        return name == null ? "" : Marshal.PtrToStringUTF8((IntPtr)name) ?? "";
    }

    /// <summary>
    /// True for a renderer that rasterises on the CPU (the software rasterisers of the usual GL
    /// implementations): its vertex stage runs on the same cores as the game.
    /// </summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase) || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);

    /// <summary>The function a loader variable of the drawing layer points at (null when it has none).</summary>
    private static void* Loaded(IntPtr library, string variable) =>
        NativeLibrary.TryGetExport(library, variable, out IntPtr slot) ? *(void**)slot : null;

    /// <summary>Clears the depth buffer (inside the scissor rectangle when one is set); false when OpenGL could not be reached.</summary>
    public static bool ClearDepth()
    {
        Load();
        if (s_clear == null) return false;
        s_clear(DepthBufferBit);
        return true;
    }

    /// <summary>Sets the depth comparison (GL_NEVER 0x0200 ... GL_ALWAYS 0x0207); false when OpenGL could not be reached.</summary>
    public static bool DepthFunc(uint func)
    {
        Load();
        if (s_depthFunc == null) return false;
        s_depthFunc(func);
        return true;
    }

    /// <summary>
    /// Draws <paramref name="count"/> indices of the bound element buffer from index
    /// <paramref name="first"/> as triangles; false when OpenGL could not be reached.
    /// </summary>
    public static bool DrawTriangles(int first, int count)
    {
        Load();
        if (s_drawElements == null) return false;
        s_drawElements(Triangles, count, UnsignedInt, (void*)((nint)first * sizeof(int)));
        return true;
    }
}
