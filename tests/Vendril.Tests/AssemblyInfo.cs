// Each game runs on services of its own and on its own thread's world, so the test classes run side by side.
// The few that count what R3's tracker or the process holds run alone (see ProcessWideCollection).
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass)]

namespace Vendril.Tests;

/// <summary>
/// Tests that count what only the process as a whole can tell: R3's tracked subscriptions, the resident memory.
/// They run after the others, one at a time, so that no other game's subscriptions or memory are counted.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide counts";
}
