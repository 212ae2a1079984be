// The engine keeps its clock, R3 defaults and scene registry in process-wide slots, so the game's
// tests run one at a time, as the game itself runs on one thread.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly)]
