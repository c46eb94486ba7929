using System.Collections;
using System.Collections.ObjectModel;

namespace Lunora.Platform.Widgets;

/// <summary>
/// A parent under which items are made from a template: the view draws one template per item, in order.
/// Each item's parent is the list, so hiding the list hides its items in the hierarchy.
/// </summary>
public class ItemList<T> : PageObject, IItemList where T : PageObject
{
    private readonly Func<T> template;

    public ItemList(Func<T> template, string name = "", bool active = true) : base(name, active)
    {
        this.template = template;
    }

    public ObservableCollection<T> Items { get; } = [];

    public int Count => Items.Count;

    IEnumerable IItemList.Items => Items;

    /// <summary>Makes a new item from the template and places it last.</summary>
    public T Instantiate() => Instantiate(template);

    /// <summary>Makes a new item from another template and places it last.</summary>
    public T Instantiate(Func<T> other)
    {
        var item = other();
        item.Parent = this;
        Items.Add(item);
        return item;
    }

    public void Remove(T item)
    {
        if (Items.Remove(item)) item.Parent = null;
    }

    /// <summary>Removes every item.</summary>
    public void Clear()
    {
        foreach (var item in Items) item.Parent = null;
        Items.Clear();
    }
}

/// <summary>An item list seen without its item type (what a view binds to).</summary>
public interface IItemList
{
    IEnumerable Items { get; }
}
