using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel;

/// <summary>
/// A scrolling list or grid that shows any number of items with a fixed pool of cells cloned once from a
/// template. It sits on the content object of a scroll view, beside a grid layout (whose cell size, spacing and
/// constraint it reads) and a content-size fitter; both are switched off and the list places the cells itself.
/// As the content scrolls, whole lines that leave the view move to the other end and are bound to their new
/// data index by the script's function. A cell is named after the index last bound to it.
/// </summary>
public sealed class CommonList : Behaviour
{
    // names scripts and peers rely on
    /// <summary>Whether the list has been initialised.</summary>
    public bool init;

    /// <summary>The cell template.</summary>
    public SceneObject? itemCell;

    /// <summary>Number of cells cloned from the template, raised to a whole number of lines.</summary>
    public int minAmount;

    /// <summary>Number of cells visible at once; 0 computes it from the view and the cell size when the list initialises.</summary>
    public int showAmount;

    /// <summary>The script's binding function: fills a cell for a data index.</summary>
    public UpdateChildrenCallbackDelegate? updateChildrenCallback;

    internal Action<SceneObject?>? _cb;
    internal bool _changeChild;
    internal int _constractCount;
    internal float _length;
    internal bool _row;
    internal UIRect? _target;
    internal int _targetIndex;
    internal int amount;
    internal readonly List<UIRect> children = new();
    internal readonly Dictionary<UIRect, Vector2> childsAnchoredPosition = new();
    internal readonly Dictionary<UIRect, int> childsSiblingIndex = new();
    internal ContentSizeFitter? contentSizeFitter;
    internal Vector3 defaultPosition;
    internal bool delaySet;
    internal GridLayout? gridLayoutGroup;
    internal Vector2 gridLayoutPos;
    internal Vector2 gridLayoutSize;
    internal bool hasInit;
    internal int needCBIndex = -1;
    internal int realIndex = -1;
    internal int realIndexUp = -1;
    internal UIRect? rectTransform;
    internal ScrollView? scrollRect;
    internal Vector2 startPosition;

    // Index names are made once per index: rebinding a cell while scrolling allocates nothing.
    private string[] _indexNames = [];
    private Action<Vector2>? _scrollListener;

    /// <summary>The script's binding function: the data index and the cell to fill.</summary>
    public delegate void UpdateChildrenCallbackDelegate(int index, SceneObject cell);

    private Vector2 CellSize => gridLayoutGroup!.CellSize;

    private Vector2 Spacing => gridLayoutGroup!.Spacing;

    // Without a template, a grid or a scroll view the list has no cells and nothing to scroll.
    private bool Usable => scrollRect is not null;

    /// <summary>Sets the number of items and rebuilds the list from the top; set the binding function first.</summary>
    public void SetAmount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        amount = count;
        scrollRect?.StopMovement();
        if (!IsAlive)
        {
            return;
        }

        Transform.LocalPosition = defaultPosition;
        if (SceneObject.ActiveInHierarchy)
        {
            InitChildren(defaultPosition);
        }
        else
        {
            delaySet = true;
        }
    }

    /// <summary>Binds every active cell again to the index its name holds; a cell never bound is skipped.</summary>
    public void FreshState()
    {
        foreach (var cell in children)
        {
            var go = cell.SceneObject;
            if (go.ActiveSelf && updateChildrenCallback is not null
                && int.TryParse(go.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            {
                updateChildrenCallback(index, go);
            }
        }
    }

    /// <summary>Scrolls, animated, so that the index leads the view (top or left).</summary>
    public void MoveToIndex(int index)
    {
        if (!Usable || showAmount >= amount)
        {
            return;
        }

        var t = LineOffset(index);
        var content = Transform;
        Tweens.Stop(content);
        var tween = _row
            ? Tweens.MoveLocalX(content, -(CellSize.X + Spacing.X) * t, 0.6f)
            : Tweens.MoveLocalY(content, t * (CellSize.Y + Spacing.Y), 0.6f);
        tween.SetEase(Ease.Linear).OnComplete(UpdateChildren);
    }

    /// <summary>Scrolls, animated, from the rest position so that the index leads; then gives the callback the index's cell.</summary>
    public void MoveToIndex(int index, Action<SceneObject?>? cb) => MoveTo(index, LineOffset(index), 0.6f, cb);

    /// <summary>Jumps so that the index leads; the callback gets the index's cell after the next scroll refresh.</summary>
    public void FreshToIndex(int index, Action<SceneObject?>? cb)
    {
        if (!Usable)
        {
            return;
        }

        _targetIndex = index;
        if (showAmount >= amount)
        {
            StartRoutine(deleyCallBack(cb));
            return;
        }

        var t = LineOffset(index);
        var content = Transform;
        Tweens.Stop(content);
        var local = content.LocalPosition;
        content.LocalPosition = _row
            ? new Vector3(defaultPosition.X - ((CellSize.X + Spacing.X) * t), local.Y, 0)
            : new Vector3(local.X, (t * (CellSize.Y + Spacing.Y)) + defaultPosition.Y, 0);
        _cb = cb;
        needCBIndex = index;
        if (IsActiveAndEnabled)
        {
            StartRoutine(DeliverUnreported(index));
        }
    }

    /// <summary>Scrolls, animated, so that the line of <paramref name="headindex"/> leads; then gives the callback the cell of <paramref name="targetIndex"/>.</summary>
    public void SelectAnotherIndex(int targetIndex, int headindex, Action<SceneObject?>? cb) =>
        MoveTo(targetIndex, (float)headindex / _constractCount, _row ? 1.0f : 0.6f, cb);

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (!init)
        {
            Init();
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (delaySet)
        {
            delaySet = false;
            SetAmount(amount);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (_scrollListener is not null && EngineObject.Exists(scrollRect))
        {
            scrollRect.OnValueChanged.RemoveListener(_scrollListener);
        }
    }

    internal void Init()
    {
        init = true;
        var content = Transform;
        defaultPosition = content.LocalPosition;
        rectTransform = UIRect.Get(SceneObject);
        gridLayoutGroup = SceneObject.GetComponent<GridLayout>();
        childsSiblingIndex.Clear();
        childsAnchoredPosition.Clear();
        contentSizeFitter = SceneObject.GetComponent<ContentSizeFitter>();
        DisableLayout();
        if (!CanBuild(out var view))
        {
            return;
        }

        _constractCount = gridLayoutGroup!.ConstraintCount;
        _row = gridLayoutGroup.Constraint == GridConstraint.FixedRowCount;
        RoundPoolToLines();
        MakeCells();
        DisableLayout();
        gridLayoutPos = rectTransform.AnchoredPosition;
        gridLayoutSize = rectTransform.SizeDelta;
        scrollRect = view;
        _scrollListener = ScrollCallback;
        view.OnValueChanged.AddListener(_scrollListener);
        if (showAmount == 0)
        {
            showAmount = LinesInView(view) * _constractCount;
        }

        for (var i = 0; i < content.ChildCount; i++)
        {
            var child = UIRect.Get(content.GetChild(i).SceneObject);
            childsSiblingIndex[child] = i;
            childsAnchoredPosition[child] = child.AnchoredPosition;
        }
    }

    private void MakeCells()
    {
        for (var i = 0; i < minAmount; i++)
        {
            var clone = itemCell!.Clone();
            clone.Transform.SetParent(Transform, keepWorld: false);
            var cell = UIRect.Get(clone);
            cell.AnchorMin = cell.AnchorMax = new Vector2(0, 1);
            cell.Pivot = new Vector2(0.5f, 0.5f);
            clone.Transform.LocalScale = Vector3.One;
            clone.Transform.LocalRotation = Quaternion.Identity;
            SetCellPosition(cell, i);
        }
    }

    // Whole lines that fit the view along the scroll axis. The view's laid-out size is used, which is its size
    // delta when its anchors meet, and still its size when they stretch it.
    private int LinesInView(ScrollView view)
    {
        var axis = _row ? 0 : 1;
        var (s, c, p) = (UIRect.Get(view.SceneObject).Size[axis], CellSize[axis], Spacing[axis]);
        return (int)MathF.Floor((s + p) / (c + p));
    }

    internal void SetCellPosition(UIRect cell, int index)
    {
        var (size, spacing) = (CellSize, Spacing);
        var (line, place) = (index / _constractCount, index % _constractCount);
        cell.Transform.LocalPosition = _row
            ? new Vector3((size.X / 2) + ((size.X + spacing.X) * line), (-size.Y / 2) - ((size.Y + spacing.Y) * place), 0)
            : new Vector3((size.X / 2) + ((size.X + spacing.X) * place), (-size.Y / 2) - ((size.Y + spacing.Y) * line), 0);
    }

    /// <summary>The rebuild: the content sized for every line, the cells back where the snapshot saw them and bound
    /// to the first indexes, then placed at <paramref name="position"/>.</summary>
    internal void InitChildren(Vector3 position)
    {
        if (!init)
        {
            Init();
        }

        if (!Usable)
        {
            return;
        }

        SizeContentForLines();
        rectTransform!.AnchoredPosition = gridLayoutPos;
        children.Clear();
        realIndex = -1;
        realIndexUp = -1;
        RestoreSnapshot();
        var scrolls = showAmount < amount;
        scrollRect!.Horizontal = scrolls && _row;
        scrollRect.Vertical = scrolls && !_row;
        BindFromTheTop();
        startPosition = rectTransform.AnchoredPosition;
        hasInit = true;
        realIndex = children.Count - 1;
        for (var i = 0; i < minAmount && i < children.Count; i++)
        {
            children[i].SceneObject.SetActive(i < amount);
        }

        _length = RecyclingMargin();
        Transform.LocalPosition = position;
        ScrollCallback(default);
    }

    internal void UpdateChildrenCallback(int index, UIRect cell)
    {
        if (updateChildrenCallback is null || index >= amount)
        {
            return;
        }

        if (index == _targetIndex)
        {
            _target = cell;
        }

        cell.SceneObject.Name = IndexName(index);
        updateChildrenCallback(index, cell.SceneObject);
    }

    internal void ScrollCallback(Vector2 position)
    {
        UpdateChildren();
        if (needCBIndex == -1)
        {
            return;
        }

        // Cleared before the call: a callback that fails is not delivered again at every later scroll.
        var cb = _cb;
        var cell = ChildNamed(needCBIndex);
        _cb = null;
        needCBIndex = -1;
        cb?.Invoke(cell);
    }

    /// <summary>The recycling pass: moves lines that left the view to the other end, again until none has to move.</summary>
    internal void UpdateChildren()
    {
        if (!Usable)
        {
            return;
        }

        do
        {
            _changeChild = false;
            if (Transform.ChildCount < minAmount)
            {
                return;
            }

            var anchored = rectTransform!.AnchoredPosition;
            if (_row ? HorizontalPass(anchored) : VerticalPass(anchored))
            {
                _changeChild = true;
            }
            else
            {
                startPosition = anchored;
            }
        }
        while (_changeChild);
    }

    private bool VerticalPass(Vector2 anchored)
    {
        var cellHeight = CellSize.Y;
        var origin = scrollRect!.Transform.Position;
        if (anchored.Y - startPosition.Y > 0)
        {
            if (realIndex >= amount - 1)
            {
                return false;
            }

            var first = children[0].AnchoredPosition;
            if (WorldY(first.X, first.Y - (cellHeight / 2)) < origin.Y)
            {
                return false;
            }

            MoveForward();
            return true;
        }

        if (realIndex + 1 <= children.Count)
        {
            return false;
        }

        var viewHeight = UIRect.Get(scrollRect.SceneObject).Size.Y;
        var limit = Vector3.Transform(new Vector3(0, -viewHeight - Spacing.Y, 0), scrollRect.Transform.LocalToWorldMatrix).Y;
        var last = children[^1].AnchoredPosition;
        if (WorldY(last.X, last.Y + (cellHeight / 2)) >= limit)
        {
            return false;
        }

        MoveBackward();
        return true;
    }

    private bool HorizontalPass(Vector2 anchored)
    {
        var cellWidth = CellSize.X;
        var origin = scrollRect!.Transform.Position;
        if (anchored.X - startPosition.X < 0)
        {
            if (realIndex >= amount - 1)
            {
                return false;
            }

            var first = children[0].AnchoredPosition;
            if (WorldX(first.X + cellWidth, first.Y) > origin.X - _length)
            {
                return false;
            }

            MoveForward();
            return true;
        }

        if (realIndex + 1 <= children.Count)
        {
            return false;
        }

        var viewWidth = UIRect.Get(scrollRect.SceneObject).Size.X;
        var limit = Vector3.Transform(new Vector3(viewWidth + Spacing.X, 0, 0), scrollRect.Transform.LocalToWorldMatrix).X;
        var last = children[^1].AnchoredPosition;
        if (WorldX(last.X, last.Y) < limit + _length)
        {
            return false;
        }

        MoveBackward();
        return true;
    }

    private void MoveForward()
    {
        for (var k = 0; k < _constractCount; k++)
        {
            var cell = children[0];
            cell.Transform.SetAsLastSibling();
            realIndex++;
            SetCellPosition(cell, realIndex);
            if (realIndex > amount - 1)
            {
                cell.SceneObject.SetActive(false);
            }
            else
            {
                UpdateChildrenCallback(realIndex, cell);
            }

            children.RemoveAt(0);
            children.Add(cell);
        }
    }

    private void MoveBackward()
    {
        for (var k = 0; k < _constractCount; k++)
        {
            var cell = children[^1];
            cell.Transform.SetAsFirstSibling();
            cell.SceneObject.SetActive(true);
            var index = realIndex - children.Count - k;
            SetCellPosition(cell, index);
            UpdateChildrenCallback(index, cell);
            children.RemoveAt(children.Count - 1);
            children.Insert(0, cell);
        }

        realIndex -= _constractCount;
    }

    private void SizeContentForLines()
    {
        var (size, spacing) = (CellSize, Spacing);
        var lines = (amount + _constractCount - 1) / _constractCount;
        if (_row)
        {
            rectTransform!.SetSizeWithCurrentAnchors(Axis.Horizontal, spacing.X + ((spacing.X + size.X) * lines));
        }
        else
        {
            rectTransform!.SetSizeWithCurrentAnchors(Axis.Vertical, spacing.Y + ((size.Y + spacing.Y) * lines));
        }
    }

    // Every child of the content back in its place and order of the snapshot taken at Init.
    private void RestoreSnapshot()
    {
        var content = Transform;
        foreach (var (child, sibling) in childsSiblingIndex)
        {
            if (child.IsAlive)
            {
                child.Transform.SiblingIndex = sibling;
                child.Transform.SetParent(content, keepWorld: false);
            }
        }

        for (var i = 0; i < content.ChildCount; i++)
        {
            var child = UIRect.Get(content.GetChild(i).SceneObject);
            if (childsAnchoredPosition.TryGetValue(child, out var anchored))
            {
                child.AnchoredPosition = anchored;
            }
            else
            {
                Util.LogError("childsAnchoredPosition no contain " + child.Name);
            }
        }
    }

    private void BindFromTheTop()
    {
        var content = Transform;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var child = UIRect.Get(content.GetChild(i).SceneObject);
            child.SceneObject.SetActive(true);
            children.Add(child);
            UpdateChildrenCallback(children.Count - 1, child);
        }
    }

    // Half the spare lines of the pool (at least half a line), in world units: how far past the view's edge a
    // horizontal list lets a column go before it recycles it.
    private float RecyclingMargin()
    {
        var world = Transform.LocalToWorldMatrix;
        var pitch = _row
            ? Vector3.TransformNormal(new Vector3(CellSize.X + Spacing.X, 0, 0), world).X
            : Vector3.TransformNormal(new Vector3(0, CellSize.Y + Spacing.Y, 0), world).Y;
        var spare = (minAmount - showAmount) / _constractCount;
        return spare >= 1 ? pitch * spare * 0.5f : pitch * 0.5f;
    }

    private float WorldY(float x, float y) => Vector3.Transform(new Vector3(x, y, 0), Transform.LocalToWorldMatrix).Y;

    private float WorldX(float x, float y) => Vector3.Transform(new Vector3(x, y, 0), Transform.LocalToWorldMatrix).X;

    // The line that brings the index to the front, clamped one line past the last full view, and not rounded.
    private float LineOffset(int index)
    {
        var a = index <= amount - showAmount ? index : amount - showAmount + 1;
        return (float)a / _constractCount;
    }

    private void MoveTo(int targetIndex, float t, float duration, Action<SceneObject?>? cb)
    {
        if (!Usable)
        {
            return;
        }

        _targetIndex = targetIndex;
        if (showAmount >= amount)
        {
            StartRoutine(deleyCallBack(cb));
            return;
        }

        var content = Transform;
        Tweens.Stop(content);
        var tween = _row
            ? Tweens.MoveLocalX(content, defaultPosition.X - ((CellSize.X + Spacing.X) * t), duration)
            : Tweens.MoveLocalY(content, (t * (CellSize.Y + Spacing.Y)) + defaultPosition.Y, duration);
        tween.SetEase(Ease.Linear).OnComplete(() =>
        {
            // The last step may have crossed a line the scroll view reports only later: recycle first, so the
            // callback finds the cell that shows the index.
            UpdateChildren();
            cb?.Invoke(ChildNamed(_targetIndex));
        });
    }

    // The scroll view reports a move only when the content moved and it had seen the content before: a jump to
    // where the list already is, or one made in the frame that built the list, would keep the callback waiting
    // for the player's next scroll. After this frame's report, a callback still waiting is delivered.
    private IEnumerator DeliverUnreported(int index)
    {
        yield return new WaitForEndOfFrame();
        if (needCBIndex == index)
        {
            ScrollCallback(default);
        }
    }

    private IEnumerator deleyCallBack(Action<SceneObject?>? cb)
    {
        yield return new WaitForEndOfFrame();
        cb?.Invoke(ChildNamed(_targetIndex));
    }

    private SceneObject? ChildNamed(int index)
    {
        if (index < 0)
        {
            return null;
        }

        var name = IndexName(index);
        var content = Transform;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i).SceneObject;
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    private string IndexName(int index)
    {
        if (index >= _indexNames.Length)
        {
            Array.Resize(ref _indexNames, Math.Max(index + 1, Math.Max(amount, _indexNames.Length * 2)));
        }

        return _indexNames[index] ??= index.ToString(CultureInfo.InvariantCulture);
    }

    private void DisableLayout()
    {
        if (gridLayoutGroup is not null)
        {
            gridLayoutGroup.Enabled = false;
        }

        if (contentSizeFitter is not null)
        {
            contentSizeFitter.Enabled = false;
        }
    }

    // What the list needs before it can make cells: each missing piece is one error naming the object.
    private bool CanBuild(out ScrollView view)
    {
        view = null!;
        string? missing = null;
        if (itemCell is null || !itemCell.IsAlive)
        {
            missing = "no cell template (itemCell)";
        }
        else if (gridLayoutGroup is null)
        {
            missing = "no GridLayout beside it";
        }
        else if (gridLayoutGroup.ConstraintCount < 1)
        {
            missing = $"a grid constraint count of {gridLayoutGroup.ConstraintCount}";
        }
        else if (Transform.Parent?.SceneObject.GetComponent<ScrollView>() is { } found)
        {
            view = found;
        }
        else
        {
            missing = "no ScrollView on its parent";
        }

        if (missing is null)
        {
            return true;
        }

        Util.LogError($"CommonList: '{SceneObject.Name}' has {missing}: it makes no cells and stays empty");
        return false;
    }

    // The backward move takes whole lines from the end, so the pool must hold whole lines.
    private void RoundPoolToLines()
    {
        var rest = minAmount % _constractCount;
        if (rest == 0)
        {
            return;
        }

        var raised = minAmount + _constractCount - rest;
        Util.LogWarning($"CommonList: '{SceneObject.Name}' has minAmount {minAmount}, not a multiple of its {_constractCount} cells per line; using {raised}");
        minAmount = raised;
    }
}
