// Test classes run in parallel: each game has its own runtime, its own context and its own data folder.
// The window tests that work the pointer and keys share one display, so they run one at a time
// (WindowCollection); those that only look have a display of their own (OwnDisplay).

namespace Twofold.Desktop.Tests;

/// <summary>The window tests that work the pointer: one display, one pointer, so one window at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "window";
}

/// <summary>Tests that capture the console, which is the process's own: they run when nothing else does.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "console";
}
