using R3;

namespace Platform.Reactive;

/// <summary>R3 frame provider driven by the frame loop: its work items run once a frame in the update phase.</summary>
public sealed class GameFrameProvider : FrameProvider
{
    private readonly List<IFrameRunnerWorkItem> items = new();
    private long frameCount;

    public override long GetFrameCount() => frameCount;

    public override void Register(IFrameRunnerWorkItem callback) => items.Add(callback);

    public int Count => items.Count;

    /// <summary>
    /// Counts the frame up; the frame loop calls it first thing in a frame, so that work registered anywhere in frame
    /// N (start hooks and updates included) sees frame N, and a next-frame callback made there waits for frame N + 1.
    /// </summary>
    public void BeginFrame() => frameCount++;

    /// <summary>Runs the items registered before this call; an item that returns false is dropped.</summary>
    public void Run()
    {
        var n = items.Count;
        var write = 0;
        for (var i = 0; i < n; i++)
        {
            var item = items[i];
            bool keep;
            try { keep = item.MoveNext(frameCount); }
            catch (Exception e) { keep = false; ObservableSystem.GetUnhandledExceptionHandler()(e); }
            if (keep) items[write++] = item;
        }
        // Items registered while running were appended after n: keep them for the next frame.
        var added = items.Count - n;
        for (var i = 0; i < added; i++) items[write + i] = items[n + i];
        items.RemoveRange(write + added, items.Count - write - added);
    }

    internal void Clear() => items.Clear();
}
