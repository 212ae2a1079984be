/*
 * Checks a table that is stored as a list of pairs and turned into a dictionary when first asked
 * for. The list is the only stored data; the map is a cache that later list changes do not reach.
 */
using System.Text.Json;
using Serialize;

namespace Vendril.Tests.Template;

public sealed class TableTests
{
    /// <summary>A concrete table of prices by level, as a component or data asset would hold one.</summary>
    private sealed class PriceTable : TableBase<int, string, KeyAndValue<int, string>>
    {
    }

    private static PriceTable Table(params (int Key, string Value)[] pairs)
    {
        var table = new PriceTable();
        // Fills the table through the list it hands out, which works only because GetList returns
        // the live list.
        table.GetList().AddRange(pairs.Select(p => new KeyAndValue<int, string>(p.Key, p.Value)));
        return table;
    }

    [Fact]
    public void The_map_is_built_from_the_list_on_first_request_and_kept()
    {
        var table = Table((1, "one"), (2, "two"));

        var map = table.GetTable();
        table.GetList().Add(new KeyAndValue<int, string>(new KeyValuePair<int, string>(3, "three")));

        Assert.Equal(new Dictionary<int, string> { [1] = "one", [2] = "two" }, map);
        Assert.Same(map, table.GetTable());
        Assert.Equal(3, table.GetList().Count);
        Assert.Empty(new PriceTable().GetTable());
    }

    [Fact]
    public void A_duplicate_key_fails_on_every_request_and_keeps_no_half_built_map()
    {
        // The second key 2 comes last, after three good pairs. Had the partial map been kept, the
        // second request would return it instead of throwing.
        var table = Table((1, "a"), (2, "b"), (3, "c"), (2, "d"));

        Assert.Throws<ArgumentException>(() => table.GetTable());
        Assert.Throws<ArgumentException>(() => table.GetTable());

        // With the duplicate gone the map builds, so a failed request leaves nothing behind that
        // blocks a later one.
        table.GetList().RemoveAt(3);
        Assert.Equal("b", table.GetTable()[2]);
    }

    [Fact]
    public void The_stored_form_is_the_list_of_key_and_value_pairs_alone()
    {
        var json = """{"list":[{"Key":5,"Value":"five"},{"Key":7,"Value":"seven"}]}""";

        var table = JsonSerializer.Deserialize<TableBase<int, string, KeyAndValue<int, string>>>(json)!;

        Assert.Equal(new Dictionary<int, string> { [5] = "five", [7] = "seven" }, table.GetTable());
        // Serialized after GetTable has built the map, so this also shows that the cached map
        // stays out of the stored form.
        Assert.Equal(json, JsonSerializer.Serialize(table));
    }
}
