namespace Platform;

/// <summary>An exception from a component hook, rethrown with the component named (tests only).</summary>
public sealed class HookException(Component component, Exception inner)
    : Exception($"{component} failed in a hook: {inner.Message}", inner)
{
    public Component Component { get; } = component;
}
