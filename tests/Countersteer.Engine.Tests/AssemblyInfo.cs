// Test classes run in parallel, each on one thread from its constructor through its Dispose: a
// world is the current world of the thread that made it (GameWorld.Current is per thread), so
// the worlds of classes running side by side never meet. No test awaits: an await could resume
// the rest of a test on another thread, away from its world.
