/*
 * Lays children out as equal cells in two passes, widths before heights. The CalculateLayoutInput
 * methods turn the child count and the constraint into a requested size, and the vertical one
 * reads the rectangle's width, so it must run after that width is set. SetLayoutHorizontal then
 * only gives each child its anchors and cell size, while SetLayoutVertical computes the grid and
 * places children on both axes. Property setters store the value and call SetDirty.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Places the children in a grid of equal cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers are decoded in SetCellsAlongAxis: the remainder by 2 gives the right side, the
    /// quotient by 2 the lower side. LowerLeft is 2, so 2 % 2 = 0 (left) and 2 / 2 = 1 (lower).
    /// Renumbering would break that.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Corner _startCorner;
    private Axis _startAxis;
    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing;
    private Constraint _constraint;
    private int _constraintCount = 2;

    public Corner StartCorner { get => _startCorner; set { _startCorner = value; SetDirty(); } }
    public Axis StartAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }
    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public Constraint ConstraintMode { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// Held at 1 or more because the layout code divides by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = RectChildren.Count;
        int minColumns, preferredColumns;
        // Subtracting 0.001 before rounding up keeps a whole quotient from tipping into an extra
        // column: 6 children in 3 rows give 2, and 7 give 3.
        if (_constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == Constraint.FixedRowCount) minColumns = preferredColumns = Mathf.CeilToInt(count / (float)_constraintCount - 0.001f);
        else
        {
            minColumns = 1;
            // Prefers a roughly square grid: 10 children have a root of about 3.16, so 4 columns.
            preferredColumns = Mathf.CeilToInt(MathF.Sqrt(count));
        }
        // A row of n cells has n - 1 gaps, so one spacing comes off: 3 columns of 100 with spacing
        // 10 need 320 plus padding. The -1 means no opinion on flexible size.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.x + _spacing.x) * minColumns - _spacing.x,
            Padding.Horizontal + (_cellSize.x + _spacing.x) * preferredColumns - _spacing.x,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = RectChildren.Count;
        int minRows;
        if (_constraint == Constraint.FixedColumnCount) minRows = Mathf.CeilToInt(count / (float)_constraintCount - 0.001f);
        else if (_constraint == Constraint.FixedRowCount) minRows = _constraintCount;
        else
        {
            float width = RectTransform.Rect.width;
            // One spacing is added because the last column has no gap after it: width 320, cells
            // of 100 and spacing 10 give 330 / 110 = 3. The 0.001 stops rounding error from
            // dropping that to 2.
            int cellCountX = Math.Max(1, Mathf.FloorToInt((width - Padding.Horizontal + _spacing.x + 0.001f) / (_cellSize.x + _spacing.x)));
            minRows = Mathf.CeilToInt(count / (float)cellCountX);
        }
        float minSpace = Padding.Vertical + (_cellSize.y + _spacing.y) * minRows - _spacing.y;
        SetLayoutInputForAxis(minSpace, minSpace, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        int count = children.Count;
        // Only size and upper-left anchors are set here; positions wait for the vertical pass,
        // since the grid below depends on both width and height.
        if (axis == 0)
        {
            var up = new Vector2(0f, 1f);
            for (int i = 0; i < count; i++)
            {
                var c = children[i];
                c.SetGeometry(up, up, _cellSize, c.Pivot, c.AnchoredPosition);
            }
            return;
        }
        var r = RectTransform.Rect;
        float width = r.width, height = r.height;
        int cellCountX = 1, cellCountY = 1;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            // Integer division rounded up: 7 children in 3 columns give 2 + 1 = 3 rows.
            if (count > cellCountX) cellCountY = count / cellCountX + (count % cellCountX > 0 ? 1 : 0);
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            if (count > cellCountY) cellCountX = count / cellCountY + (count % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // With no positive step between cells there is no limit to how many fit, and dividing
            // would fail; the clamps below bring the count back to the children present.
            cellCountX = _cellSize.x + _spacing.x <= 0f ? int.MaxValue
                : Math.Max(1, Mathf.FloorToInt((width - Padding.Horizontal + _spacing.x + 0.001f) / (_cellSize.x + _spacing.x)));
            cellCountY = _cellSize.y + _spacing.y <= 0f ? int.MaxValue
                : Math.Max(1, Mathf.FloorToInt((height - Padding.Vertical + _spacing.y + 0.001f) / (_cellSize.y + _spacing.y)));
        }
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            perMainAxis = cellCountX;
            // Trims the grid to the cells in use, so that alignment moves the occupied block. With
            // 7 children and room for 5 by 4, the block is 5 by 2.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, Mathf.CeilToInt(count / (float)perMainAxis)));
        }
        else
        {
            perMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, Mathf.CeilToInt(count / (float)perMainAxis)));
        }
        float requiredX = actualX * _cellSize.x + (actualX - 1) * _spacing.x;
        float requiredY = actualY * _cellSize.y + (actualY - 1) * _spacing.y;
        float startX = GetStartOffset(0, requiredX), startY = GetStartOffset(1, requiredY);
        for (int i = 0; i < count; i++)
        {
            int px, py;
            if (_startAxis == Axis.Horizontal)
            {
                // With 3 per row, child 7 lands in column 1 of row 2, counting from 0.
                px = i % perMainAxis;
                py = i / perMainAxis;
            }
            else
            {
                px = i / perMainAxis;
                py = i % perMainAxis;
            }
            // Mirrors the index for a right or lower start corner: in 3 columns, column 0 becomes
            // 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(children[i], 0, startX + (_cellSize.x + _spacing.x) * px, _cellSize.x);
            SetChildAlongAxis(children[i], 1, startY + (_cellSize.y + _spacing.y) * py, _cellSize.y);
        }
    }
}
