using Engine.Assets;

namespace Engine;

/// <summary>
/// Immediate-mode drawing for camera post-render hooks: a material pass, then primitives of
/// coloured vertices in the view of the camera that is drawing (no matrix is loaded). The desktop
/// renderer sets a <see cref="Backend"/> that draws them at once; headless, each primitive is kept in
/// <see cref="Recorded"/> for the frame so what was drawn can be checked.
/// </summary>
public static class GL
{
    public const int LINES = 1;
    public const int LINE_STRIP = 2;
    public const int TRIANGLES = 4;
    public const int QUADS = 7;

    /// <summary>What the window's renderer does with the calls.</summary>
    public interface IBackend
    {
        void SetPass(Material? material, int pass);
        void Begin(int mode);
        void Color(Color colour);
        void Vertex(Vector3 position);
        void End();
    }

    /// <summary>A primitive drawn since the recording was last cleared.</summary>
    public sealed class Primitive
    {
        public int Mode;
        public Camera? Camera;
        public readonly List<Vector3> Vertices = new();
        public readonly List<Color> Colors = new();
    }

    [ThreadStatic] private static IBackend? t_backend;
    [ThreadStatic] private static List<Primitive>? t_recorded;
    [ThreadStatic] private static Primitive? t_open;
    [ThreadStatic] private static Color t_colour;
    [ThreadStatic] private static Camera? t_camera;

    /// <summary>The drawing back end of the thread that renders (null headless).</summary>
    public static IBackend? Backend { get => t_backend; set => t_backend = value; }

    /// <summary>Primitives drawn on this thread since <see cref="ClearRecorded"/>; the renderers clear it each frame.</summary>
    public static IReadOnlyList<Primitive> Recorded => t_recorded ??= new List<Primitive>();

    public static void ClearRecorded()
    {
        t_recorded?.Clear();
        t_open = null;
    }

    /// <summary>The camera whose post-render hooks run now (set by the renderers around them).</summary>
    public static Camera? CurrentCamera { get => t_camera; set => t_camera = value; }

    public static void SetPass(Material? material, int pass) => t_backend?.SetPass(material, pass);

    /// <summary>Whether primitives are kept in <see cref="Recorded"/> (the headless renderer turns it on).</summary>
    public static bool Recording { get => t_recording; set => t_recording = value; }

    [ThreadStatic] private static bool t_recording;

    public static void Begin(int mode)
    {
        t_open = t_recording ? new Primitive { Mode = mode, Camera = t_camera } : null;
        t_colour = global::Engine.Color.white;
        t_backend?.Begin(mode);
    }

    public static void Color(Color colour)
    {
        t_colour = colour;
        t_backend?.Color(colour);
    }

    public static void Vertex(Vector3 position)
    {
        t_open?.Vertices.Add(position);
        t_open?.Colors.Add(t_colour);
        t_backend?.Vertex(position);
    }

    public static void Vertex3(float x, float y, float z) => Vertex(new Vector3(x, y, z));

    public static void End()
    {
        if (t_open is not null) (t_recorded ??= new List<Primitive>()).Add(t_open);
        t_open = null;
        t_backend?.End();
    }
}
