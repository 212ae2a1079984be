namespace Platform;

/// <summary>An exception from an R3 subscriber, rethrown after the phase in which it was thrown (tests only).</summary>
public sealed class SubscriberException(Exception inner)
    : Exception($"A subscriber failed: {inner.Message}", inner);
