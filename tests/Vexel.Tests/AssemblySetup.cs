// The engine keeps one scene graph and one frame loop per process, as the program does; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
