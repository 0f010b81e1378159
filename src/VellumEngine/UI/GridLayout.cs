using System.Numerics;

namespace VellumEngine;

/// <summary>
/// Places the active children in a grid of equal cells from the top-left corner, filling rows first
/// (<see cref="StartAxis"/> horizontal) or columns first.
/// </summary>
public sealed class GridLayout : Behaviour
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private float _paddingLeft;
    private float _paddingRight;
    private float _paddingTop;
    private float _paddingBottom;
    private Axis _startAxis;
    private GridConstraint _constraint;
    private int _constraintCount = 2;
    private UIRect? _rect;

    /// <summary>Size of every cell.</summary>
    public Vector2 CellSize
    {
        get => _cellSize;
        set => SetDrawn(ref _cellSize, value);
    }

    /// <summary>Gap between cells.</summary>
    public Vector2 Spacing
    {
        get => _spacing;
        set => SetDrawn(ref _spacing, value);
    }

    /// <summary>Space inside the left edge.</summary>
    public float PaddingLeft
    {
        get => _paddingLeft;
        set => SetDrawn(ref _paddingLeft, value);
    }

    /// <summary>Space inside the right edge.</summary>
    public float PaddingRight
    {
        get => _paddingRight;
        set => SetDrawn(ref _paddingRight, value);
    }

    /// <summary>Space inside the top edge.</summary>
    public float PaddingTop
    {
        get => _paddingTop;
        set => SetDrawn(ref _paddingTop, value);
    }

    /// <summary>Space inside the bottom edge.</summary>
    public float PaddingBottom
    {
        get => _paddingBottom;
        set => SetDrawn(ref _paddingBottom, value);
    }

    /// <summary>Which way cells are filled first.</summary>
    public Axis StartAxis
    {
        get => _startAxis;
        set => SetDrawn(ref _startAxis, value);
    }

    /// <summary>How the number of columns or rows is chosen.</summary>
    public GridConstraint Constraint
    {
        get => _constraint;
        set => SetDrawn(ref _constraint, value);
    }

    /// <summary>The column or row count for the fixed constraints.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set => SetDrawn(ref _constraintCount, value);
    }

    /// <summary>The number of columns and rows the active children take now.</summary>
    public (int Columns, int Rows) GetGridSize()
    {
        var count = CountChildren();
        var columns = Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => Math.Max(1, (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount)),
            _ => Math.Max(1, (int)MathF.Floor((Rect.Size.X - PaddingLeft - PaddingRight + Spacing.X + 0.001f) / (CellSize.X + Spacing.X))),
        };
        var rows = Constraint == GridConstraint.FixedRowCount
            ? Math.Max(1, ConstraintCount)
            : Math.Max(1, (count + columns - 1) / columns);
        if (Constraint == GridConstraint.FixedRowCount && count > 0)
        {
            columns = (count + rows - 1) / rows;
        }

        return (columns, rows);
    }

    /// <summary>The size the grid needs for its active children.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var (columns, rows) = GetGridSize();
            if (CountChildren() == 0)
            {
                return new Vector2(PaddingLeft + PaddingRight, PaddingTop + PaddingBottom);
            }

            return new Vector2(
                PaddingLeft + PaddingRight + (columns * CellSize.X) + ((columns - 1) * Spacing.X),
                PaddingTop + PaddingBottom + (rows * CellSize.Y) + ((rows - 1) * Spacing.Y));
        }
    }

    private UIRect Rect => _rect is not null && _rect.IsAlive ? _rect : _rect = UIRect.Get(SceneObject);

    /// <summary>Places the children; called by the layout pass before the children are laid out.</summary>
    internal void Arrange()
    {
        var (columns, rows) = GetGridSize();
        var transform = Transform;
        var index = 0;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            if (!child.ActiveSelf || child.GetComponent<UIRect>() is not { } rect)
            {
                continue;
            }

            int column, row;
            if (StartAxis == Axis.Horizontal)
            {
                column = index % columns;
                row = index / columns;
            }
            else
            {
                row = index % rows;
                column = index / rows;
            }

            index++;
            var corner = new Vector2(0, 1);
            rect.AnchorMin = corner;
            rect.AnchorMax = corner;
            rect.SizeDelta = CellSize;
            rect.AnchoredPosition = new Vector2(
                PaddingLeft + (column * (CellSize.X + Spacing.X)) + (CellSize.X * rect.Pivot.X),
                -(PaddingTop + (row * (CellSize.Y + Spacing.Y)) + (CellSize.Y * (1 - rect.Pivot.Y))));
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => Rect.LayoutGroup = this;

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_rect is not null && _rect.LayoutGroup == this)
        {
            _rect.LayoutGroup = null;
        }
    }

    private int CountChildren()
    {
        var count = 0;
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            if (child.ActiveSelf && child.GetComponent<UIRect>() is not null)
            {
                count++;
            }
        }

        return count;
    }
}
