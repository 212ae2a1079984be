using R3;

namespace Platform;

public static class ReactiveExtensions
{
    /// <summary>Disposes the subscription when <paramref name="component"/> is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component component) where T : IDisposable
    {
        if (component.IsDestroyed) { disposable.Dispose(); return disposable; }
        disposable.RegisterTo(component.DestroyCancellationToken);
        return disposable;
    }

    /// <summary>Disposes the subscription when <paramref name="obj"/> is destroyed.</summary>
    public static T AddTo<T>(this T disposable, GameObject obj) where T : IDisposable
    {
        if (obj.IsDestroyed) { disposable.Dispose(); return disposable; }
        obj.Destroyed += _ => disposable.Dispose();
        return disposable;
    }
}
