// Test classes run in parallel: each game has its own runtime, its own context and its own data folder.
// The window tests that work the pointer and keys share one display, so they run one at a time when
// nothing else does (RealInput); most of those that only look have a display of their own (OwnDisplay).

namespace Twofold.Desktop.Tests;

/// <summary>Tests that capture the console, which is the process's own: they run when nothing else does.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "console";
}
