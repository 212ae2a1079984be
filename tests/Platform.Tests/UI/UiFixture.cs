using System.Numerics;
using Platform.UI;
using R3;

namespace Platform.Tests.UI;

/// <summary>A world with one canvas (reference 1080 x 1920, scaled by width) and helpers to press the pointer frame by frame.</summary>
public abstract class UiFixture : IDisposable
{
    protected const float Dt = 1f / 60f;
    // Services of the world's own: a safe area simulated by a test goes with them.
    protected readonly World world = new(services: new GameServices()) { RethrowHookExceptions = true };
    protected readonly Canvas canvas;

    protected UiFixture(float width = 540, float height = 960)
    {
        world.ScreenSize = new Vector2(width, height);
        canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public virtual void Dispose()
    {
        world.Dispose();
        world.Services.Dispose();
    }

    protected static RectTransform Element(string name, Component parent, Action<RectTransform> layout, bool image = true)
    {
        var go = new GameObject(name, parent.Transform);
        var rt = go.AddComponent(layout);
        if (image) go.AddComponent<UiImage>();
        return rt;
    }

    /// <summary>One frame with the pointer at a window pixel (origin top-left), held down or not.</summary>
    protected void Frame(Vector2 window, bool down)
    {
        world.Input.SetPointer(window, down);
        world.Tick(Dt);
    }

    /// <summary>Press and release at a window pixel: two frames.</summary>
    protected void Tap(Vector2 window)
    {
        Frame(window, true);
        Frame(window, false);
    }

    protected static List<string> Record(UiPointer pointer)
    {
        var seen = new List<string>();
        pointer.OnPointerDown.Subscribe(e => seen.Add(e.Target.Name));
        return seen;
    }
}
