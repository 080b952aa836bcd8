using Engine.Desktop.Text;

namespace Engine.Desktop.Rendering;

// Inside the namespace, so these win over the engine's own types.
using Raylib_cs;

/// <summary>Runs the immediate-mode GUI handlers of the frame and draws their boxes and labels on top of everything.</summary>
public sealed class GuiPass(GlyphFont font) : IRenderPass
{
    public void Draw(EngineRuntime runtime)
    {
        ImmediateGui gui = RenderWorld.For(runtime).Gui;
        gui.RunHandlers();
        var commands = gui.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            GuiCommand c = commands[i];
            var rect = new Rectangle(c.Rect.x, c.Rect.y, c.Rect.width, c.Rect.height);
            Raylib_cs.Color color = CameraPass.ToRaylib(c.Color, opaque: false);
            if (c.Kind == GuiCommandKind.Box)
            {
                Raylib.DrawRectangleRec(rect, color);
                continue;
            }
            string text = c.Text!;
            font.Require(text); // new characters show from the next frame
            System.Numerics.Vector2 size = font.Measure(text, c.FontSize, 1f);
            int col = (int)c.Alignment % 3, row = (int)c.Alignment / 3;
            float x = rect.X + (rect.Width - size.X) * col * 0.5f;
            float y = rect.Y + (rect.Height - size.Y) * row * 0.5f;
            font.Draw(text, new System.Numerics.Vector2(MathF.Round(x), MathF.Round(y)), c.FontSize, 1f, color);
        }
    }
}
