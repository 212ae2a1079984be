// Each world runs on services of its own and is its thread's current world, so the test classes run side by side.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass)]
