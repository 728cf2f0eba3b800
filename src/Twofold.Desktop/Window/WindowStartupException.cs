namespace Twofold.Desktop;

/// <summary>Part of the game's start-up that needs no window failed: a fault of the game, not of the display.</summary>
public sealed class WindowStartupException(string what, Exception inner)
    : Exception($"{what} failed: {inner.Message}", inner);
