using Xunit;

// Most tests share process-wide state (SDL's subsystems, the app's single instances), so they
// run one at a time in one collection. A class that shares nothing (temp folders, its own
// loopback server, pure functions) opts in to running beside them by naming its own
// collection: [Collection(nameof(ThatClass))].
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
