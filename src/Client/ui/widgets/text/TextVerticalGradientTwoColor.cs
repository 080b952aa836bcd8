/*
 * Recolours glyph geometry four vertices at a time, giving two corners of each quad one colour and
 * the other two the second, so that drawing blends between them. The base class calls
 * ModifyVertices from ModifyMesh with its kept list and then writes that list back, so entries are
 * changed in place and their number and order stay as they are.
 */
using Engine;
using Engine.UI;

/// <summary>
/// Two-colour gradient over each glyph: top to bottom (<see cref="Mode.Vectical"/>) or left to right.
/// The colours replace the glyphs' own colours.
/// </summary>
public class TextVerticalGradientTwoColor : VertexListEffect
{
    public enum Mode { Vectical = 1, Horizontal = 2 }

    public Mode ModifyMode = Mode.Vectical;
    public Color colorTop = new Color32(249, 238, 170, 255);
    public Color colorBottom = new Color32(181, 221, 137, 255);

    public override void ModifyVertices(List<UIVertex> verts)
    {
        Color32 first = Clamp(colorTop), second = Clamp(colorBottom);
        // The bound leaves out an incomplete last group: of 10 vertices, quads 0 and 1 are
        // coloured and vertices 8 and 9 keep their colours.
        for (int q = 0; q + 3 < verts.Count; q += 4)
        {
            int quad = q / 4;
            if (ModifyMode == Mode.Vectical)
            {
                setColor(verts, UIQuad.Vertex(quad, UIQuad.TopLeft), first);
                setColor(verts, UIQuad.Vertex(quad, UIQuad.TopRight), first);
                setColor(verts, UIQuad.Vertex(quad, UIQuad.BottomRight), second);
                setColor(verts, UIQuad.Vertex(quad, UIQuad.BottomLeft), second);
            }
            else
            {
                setColor(verts, UIQuad.Vertex(quad, UIQuad.TopLeft), first);
                setColor(verts, UIQuad.Vertex(quad, UIQuad.BottomLeft), first);
                setColor(verts, UIQuad.Vertex(quad, UIQuad.TopRight), second);
                setColor(verts, UIQuad.Vertex(quad, UIQuad.BottomRight), second);
            }
        }
    }

    public void setColor(List<UIVertex> verts, int index, Color32 c)
    {
        var v = verts[index];
        v.Color = c;
        verts[index] = v;
    }

    private static Color32 Clamp(Color c) => new Color(Mathf.Clamp01(c.r), Mathf.Clamp01(c.g), Mathf.Clamp01(c.b), Mathf.Clamp01(c.a));
}
