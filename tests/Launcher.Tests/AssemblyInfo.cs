// The tests that drive the engine share the one world and the process state of this process, so they run
// one at a time, in the assembly's one default collection. A class that touches none of that names a
// collection of its own ([Collection(nameof(TheClass))]) and runs beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
