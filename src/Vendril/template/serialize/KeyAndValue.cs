/*
 * Carries one key and its value in public fields, which the serializer would skip without
 * JsonInclude.
 */
using System.Text.Json.Serialization;

namespace Serialize;

/// <summary>One stored pair of a keyed table.</summary>
[Serializable]
public class KeyAndValue<TKey, TValue>
{
    [JsonInclude] public TKey Key;

    [JsonInclude] public TValue Value;

    /// <summary>
    /// With two public constructors, the serializer needs this mark to choose one; it matches the
    /// parameters to the fields by name.
    /// </summary>
    [JsonConstructor]
    public KeyAndValue(TKey key, TValue value)
    {
        Key = key;
        Value = value;
    }

    public KeyAndValue(KeyValuePair<TKey, TValue> pair)
        : this(pair.Key, pair.Value)
    {
    }
}
