using Engine;

/// <summary>Opens and closes a red line primitive without vertices: it draws nothing yet.</summary>
public class CircleDrawer : IDrawer
{
    public void OnDraw()
    {
        GL.Begin(GL.LINES);
        GL.Color(new Color(1f, 0f, 0f, 1f));
        GL.End();
    }
}
