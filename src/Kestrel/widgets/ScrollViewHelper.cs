using VellumEngine;

/// <summary>
/// Makes the scroll view on its object snap to pages: each active child of the content at start is a page,
/// spread evenly over the normalised range; after a drag the view glides (exponentially) to the nearest page.
/// </summary>
public sealed class ScrollViewHelper : Behaviour, IBeginDragHandler, IEndDragHandler
{
    // names scripts and peers rely on
    /// <summary>Glide speed factor per second.</summary>
    public float smooting = 5;

#pragma warning disable IDE1006 // names scripts and peers rely on
    private readonly List<SceneObject> items = new();
    private readonly List<float> listPageValue = new();

    /// <summary>Whether the player is dragging; gliding pauses meanwhile.</summary>
    public bool isDrag;

    private ScrollView? srect;
    private float targetPos;
    private UIRect? content;
    private int pageCount;
    private int currentPage;
#pragma warning restore IDE1006

    /// <summary>Steps to the previous page, if there is one.</summary>
    public void ToLeft()
    {
        if (currentPage >= 1)
        {
            GoTo(currentPage - 1);
        }
    }

    /// <summary>Steps to the next page, if there is one.</summary>
    public void ToRight()
    {
        if (currentPage < pageCount - 1)
        {
            GoTo(currentPage + 1);
        }
    }

    /// <summary>The page the view is on or gliding to.</summary>
    public int GetCurrentPageIndex() => currentPage;

    /// <summary>Glides to a page; the index must be one of the pages.</summary>
    public void SetCurrentPageIndex(int index)
    {
        if ((uint)index >= (uint)pageCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"ScrollViewHelper of '{Name}' has {pageCount} pages");
        }

        GoTo(index);
    }

    /// <summary>Number of pages counted at start.</summary>
    public int GetTotalPages() => pageCount;

    /// <summary>A drag began: gliding pauses.</summary>
    public void OnBeginDrag(PointerEventData eventData) => isDrag = true;

    /// <summary>A drag ended: glide to the page nearest to where the view stands (ties keep the lower page).</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        isDrag = false;
        if (srect is null || pageCount == 0)
        {
            return;
        }

        var p = srect.Horizontal ? srect.HorizontalNormalizedPosition : srect.VerticalNormalizedPosition;
        var nearest = 0;
        for (var i = 1; i < pageCount; i++)
        {
            if (MathF.Abs(listPageValue[i] - p) < MathF.Abs(listPageValue[nearest] - p))
            {
                nearest = i;
            }
        }

        GoTo(nearest);
    }

    /// <inheritdoc />
    protected override void OnCreate() => srect = SceneObject.GetComponent<ScrollView>();

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (srect is null)
        {
            return;
        }

        content = srect.Content;
        if (content is not null)
        {
            var parent = content.Transform;
            for (var i = 0; i < parent.ChildCount; i++)
            {
                var child = parent.GetChild(i).SceneObject;
                if (child.ActiveSelf && !items.Contains(child))
                {
                    items.Add(child);
                }
            }
        }

        pageCount = items.Count;
        for (var i = 0; i < pageCount; i++)
        {
            // One page sits at 0, where a single page's division by zero would leave no position at all.
            listPageValue.Add(pageCount == 1 ? 0 : i / (float)(pageCount - 1));
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (isDrag || srect is not { IsAlive: true } view)
        {
            return;
        }

        var t = Math.Clamp(Time.DeltaTime * smooting, 0, 1);
        if (view.Horizontal)
        {
            view.HorizontalNormalizedPosition = Lerp(view.HorizontalNormalizedPosition, targetPos, t);
        }
        else if (view.Vertical)
        {
            view.VerticalNormalizedPosition = Lerp(view.VerticalNormalizedPosition, targetPos, t);
        }
    }

    private void GoTo(int page)
    {
        currentPage = page;
        targetPos = listPageValue[page];
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
