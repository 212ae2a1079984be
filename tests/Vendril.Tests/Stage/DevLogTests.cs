/*
 * Checks that Dev.Log and Dev.Error join their values into the same text, one at Info and one at
 * Error level.
 */
using DevTool;
using Platform;

namespace Vendril.Tests.StageFlow;

public sealed class DevLogTests
{
    /// <summary>
    /// A null adds no text but keeps its blank, hence two between a and b.
    /// </summary>
    public static TheoryData<object?[], string> Lines => new()
    {
        { Array.Empty<object?>(), "" },
        { new object?[] { 7 }, "7 " },
        { new object?[] { "axe", 3, true }, "axe 3 True " },
        { new object?[] { "a", null, "b" }, "a  b " },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_value_is_followed_by_one_blank_in_one_message(object?[] values, string line)
    {
        using var log = new ListLogSink();
        Dev.Log(values);
        Dev.Error(values);
        Assert.Equal(new[] { (LogLevel.Info, line), (LogLevel.Error, line) }, log.Entries);
    }
}
