using Engine;

/// <summary>One red segment from <see cref="StartPos"/> to <see cref="EndPos"/> in the camera's view.</summary>
public class LineDrawer : IDrawer
{
    private Vector3 mStartPos = Vector3.zero;
    private Vector3 mEndPos = new(0f, 1f, 0f);

    public Vector3 StartPos { get => mStartPos; set => mStartPos = value; }
    public Vector3 EndPos { get => mEndPos; set => mEndPos = value; }

    public void OnDraw()
    {
        GL.Begin(GL.LINES);
        GL.Color(new Color(1f, 0f, 0f, 1f));
        GL.Vertex(mStartPos);
        GL.Vertex(mEndPos);
        GL.End();
    }
}
