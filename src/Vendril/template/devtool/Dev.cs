using System.Text;

namespace DevTool;

/// <summary>
/// The development log: joins values, each followed by one blank, into one engine-log message. Always on: no
/// prefix, no time stamp, no filter.
/// </summary>
public static class Dev
{
    public static void Log(params object?[] objects) => Platform.Log.Info(Join(objects));

    public static void Error(params object?[] objects) => Platform.Log.Error(Join(objects));

    private static string Join(object?[] objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        var text = new StringBuilder();
        foreach (var o in objects) text.Append(o).Append(' ');
        return text.ToString();
    }
}
