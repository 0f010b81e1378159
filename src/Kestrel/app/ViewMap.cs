/// <summary>
/// The bus's views and the names each listens to, kept in registration order so that delivery order is stable.
/// Not thread-safe: the controller guards it.
/// </summary>
internal sealed class ViewMap
{
    private readonly List<IView> _order = new();
    private readonly Dictionary<IView, List<string>> _names = new(ReferenceEqualityComparer.Instance);

    /// <summary>A new view gets a copy of the names; a known view gains the names it lacks, in order.</summary>
    public void Add(IView view, string[] names)
    {
        if (!_names.TryGetValue(view, out var list))
        {
            _names[view] = new List<string>(names);
            _order.Add(view);
            return;
        }
        foreach (var name in names)
        {
            if (!list.Contains(name))
            {
                list.Add(name);
            }
        }
    }

    /// <summary>Removes one occurrence of each name; the view's entry stays, even when empty.</summary>
    public void Remove(IView view, string[] names)
    {
        if (!_names.TryGetValue(view, out var list))
        {
            return;
        }
        foreach (var name in names)
        {
            list.Remove(name);
        }
    }

    /// <summary>A new list of the views listening to the name, in registration order.</summary>
    public List<IView> ListenersOf(string name)
    {
        var views = new List<IView>();
        foreach (var view in _order)
        {
            if (_names[view].Contains(name))
            {
                views.Add(view);
            }
        }
        return views;
    }
}
