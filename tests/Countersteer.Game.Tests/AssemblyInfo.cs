// Test classes run in parallel, each on one thread from its constructor through its Dispose. The
// game's static names (the level manager, the race session, the hand-over, the singletons, ...)
// are views onto state kept in the current world, and a world is current on the thread that made
// it; the settings assets are read once for the process and only read afterwards. So the worlds of
// classes running side by side never meet. No test awaits: an await could resume the rest of a
// test on another thread, away from its world.
