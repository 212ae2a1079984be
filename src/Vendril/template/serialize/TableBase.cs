using System.Text.Json.Serialization;

namespace Serialize;

/// <summary>
/// A table edited and stored as a plain list of pairs (the list alone is its stored form) and read as a map, built
/// from the list on the first <see cref="GetTable"/> and kept from then on: later changes to the list do not reach it.
/// A duplicate key (or a null one) makes <see cref="GetTable"/> fail with an <see cref="ArgumentException"/>, every
/// time, since nothing is kept after a failure.
/// </summary>
[Serializable]
public class TableBase<TKey, TValue, Type>
    where TKey : notnull
    where Type : KeyAndValue<TKey, TValue>
{
    [JsonInclude, JsonPropertyName("list")] private List<Type> list = new();

    private Dictionary<TKey, TValue>? table;

    public Dictionary<TKey, TValue> GetTable() => table ??= ConvertListToDictionary(list);

    /// <summary>The stored list itself, not a copy.</summary>
    public List<Type> GetList() => list;

    private static Dictionary<TKey, TValue> ConvertListToDictionary(List<Type> list)
    {
        var map = new Dictionary<TKey, TValue>();
        foreach (var pair in list) map.Add(pair.Key, pair.Value);
        return map;
    }
}
