using System.Globalization;
using System.Numerics;
using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel;

/// <summary>
/// Turns the children "0", "1", "2", … of a container into a tab bar: a click on a tab tells the script its
/// zero-based index, moves the focus marker under it and gives it the selected colour and sprite, while every
/// other tab gets its own colour, sprite and shadow back. The selection lives only in these visuals.
/// </summary>
public sealed class UITab : Behaviour
{
    /// <summary>A script callback taking the zero-based index of the clicked tab.</summary>
    public delegate void OnClickEvent(int index);

    // names scripts and peers rely on
    /// <summary>The container of the tab buttons; the child "List" when not set.</summary>
    public Transform? btnParent;

    /// <summary>The focus marker; the rectangle of the child "Focus" when not set.</summary>
    public UIRect? focus;

    /// <summary>The sprite the selected tab's image shows.</summary>
    public Sprite? seletedSp;

    /// <summary>The selected tab's label colour.</summary>
    public Vector4 focusTextColor = GameUtil.HexToColor("fff8cc");

    /// <summary>The shadow the selected tab's label takes: the focus marker's.</summary>
    public Shadow? focusTextShadow;

    /// <summary>Called with the zero-based index of a clicked tab, before the visuals change.</summary>
    [NotPublished]
    public OnClickEvent? onClickBtn;

    /// <summary>Whether the set-up has run.</summary>
    [NotPublished]
    public bool inited;

    /// <summary>The object's tab bar, added first when it has none; its set-up has run when this returns.</summary>
    public static UITab Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var tab = go.GetComponent<UITab>() ?? go.AddComponent<UITab>();
        tab.SetUp();
        return tab;
    }

    /// <summary>Sets the script callback of a click.</summary>
    public void RegisterClickEvent(OnClickEvent? callback) => onClickBtn = callback;

    /// <summary>Selects a tab by its one-based index (1 is the tab "0"); an index outside the bar does nothing.</summary>
    public void SetIndex(int index)
    {
        if (btnParent is not { IsAlive: true } parent || index < 1 || parent.ChildCount < index)
        {
            return;
        }

        if (Tab(parent, index - 1) is { } button)
        {
            OnClickBtn(button.SceneObject);
        }
    }

    /// <summary>Selects the tab <paramref name="button"/>: the script hears its index first, then the visuals change.
    /// A gray tab is not selected.</summary>
    [NotPublished]
    public void OnClickBtn(SceneObject button)
    {
        ArgumentNullException.ThrowIfNull(button);
        var index = IndexOf(button);
        var selected = UIButton.Get(button);
        if (selected.gray)
        {
            return;
        }

        onClickBtn?.Invoke(index);
        if (focus is { IsAlive: true } marker)
        {
            marker.Transform.SetParent(button.Transform, keepWorld: true);
            marker.Transform.LocalPosition = Vector3.Zero;
            marker.Transform.SetAsFirstSibling();
            if (selected.text is not null)
            {
                selected.SetTextColor(focusTextColor);
            }

            // Without a selected sprite the tab keeps its own rather than showing none.
            if (selected.image is not null && seletedSp is not null)
            {
                selected.SetImageSprite(seletedSp);
            }

            if (focusTextShadow is not null)
            {
                selected.SetTextShadow(focusTextShadow);
            }
        }

        if (btnParent is not { IsAlive: true } parent)
        {
            return;
        }

        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (Tab(parent, i) is { } other && other.SceneObject != button)
            {
                Restore(UIButton.Get(other.SceneObject));
            }
        }
    }

    /// <inheritdoc />
    protected override void OnCreate() => SetUp();

    private static Transform? Tab(Transform parent, int index) => parent.Find(index.ToString(CultureInfo.InvariantCulture));

    private static void Restore(UIButton button)
    {
        if (button.text is not null)
        {
            button.SetTextRawColor();
        }

        if (button.image is not null)
        {
            button.SetInitSprite();
        }

        button.SetInitShadow();
    }

    private static int IndexOf(SceneObject button)
    {
        var parameter = button.GetComponent<UIEventListener>()?.parameter;
        return parameter switch
        {
            int i => i,
            double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
            long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
            _ => throw new InvalidOperationException($"UITab: tab '{button.Name}' keeps no tab index in its listener's parameter (it has {parameter ?? "nothing"})"),
        };
    }

    private void SetUp()
    {
        if (inited)
        {
            return;
        }

        inited = true;
        btnParent ??= Transform.Find("List");
        focus ??= Transform.Find("Focus")?.SceneObject.GetComponent<UIRect>();
        // The marker's own shadow, also for a marker that is not the child "Focus".
        if (focus is not null)
        {
            focusTextShadow = focus.SceneObject.GetComponent<Shadow>();
        }

        if (btnParent is null)
        {
            return;
        }

        for (var i = 0; i < btnParent.ChildCount; i++)
        {
            if (Tab(btnParent, i) is not { } button)
            {
                Util.LogWarning($"UITab: '{Name}' has {btnParent.ChildCount} tabs but none named \"{i}\"");
                continue;
            }

            var listener = UIEventListener.Get(button.SceneObject);
            listener.onClick = OnClickBtn;
            listener.parameter = i;
            UIButton.Get(button.SceneObject);
        }
    }
}
