/// <summary>Something that draws with the immediate-mode line calls after the screen camera has rendered.</summary>
public interface IDrawer
{
    void OnDraw();
}
