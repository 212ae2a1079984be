using R3;

namespace Platform.Reactive;

// R3's subjects and properties over value types are generic code that the precompiled assemblies hold only where
// code of ours calls it directly; a subscription reaches it by a virtual call, which left the JIT to compile it at
// the first level start. Each of these names one such stream and calls R3's own subscribing directly, so that its
// code is precompiled with ours. They behave as the R3 types they are.

/// <summary>A <see cref="Subject{T}"/> of <see cref="Unit"/> whose subscribing is precompiled.</summary>
public sealed class UnitSubject : Subject<Unit>
{
    protected override IDisposable SubscribeCore(Observer<Unit> observer) => base.SubscribeCore(observer);
}

/// <summary>A <see cref="ReactiveProperty{T}"/> of int whose subscribing is precompiled.</summary>
public sealed class IntProperty(int value) : ReactiveProperty<int>(value)
{
    protected override IDisposable SubscribeCore(Observer<int> observer) => base.SubscribeCore(observer);
}
