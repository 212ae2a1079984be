namespace Platform;

/// <summary>
/// An unordered list of components with O(1) add and remove, for the registries the systems walk every frame
/// (renderers). A component is in at most one such list.
/// </summary>
public sealed class ComponentList<T> where T : Component
{
    private readonly List<T> items = new();

    public int Count => items.Count;

    public T this[int index] => items[index];

    public void Add(T item)
    {
        if (item.RegistryIndex >= 0) return;
        item.RegistryIndex = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        var i = item.RegistryIndex;
        if (i < 0 || i >= items.Count || items[i] != item) return;
        var last = items[^1];
        items[i] = last;
        last.RegistryIndex = i;
        items.RemoveAt(items.Count - 1);
        item.RegistryIndex = -1;
    }

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    internal void Clear()
    {
        foreach (var i in items) i.RegistryIndex = -1;
        items.Clear();
    }
}
