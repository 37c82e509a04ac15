namespace Caravana.Platform.Core;

/// <summary>
/// Between the host's window and the game about leaving: the game asks to quit, and the host asks
/// the game before a close from the window's own button goes through (progress may be unsaved).
/// The host puts one in <see cref="World.Services"/>.
/// </summary>
public sealed class AppLifetime
{
    /// <summary>The game has decided to quit (everything it wanted to ask was asked).</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>The window has the keyboard (set by the host every frame).</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>
    /// Asked when the player closes the window: false keeps the window open, because the game
    /// shows its own question first and calls <see cref="RequestQuit"/> once answered.
    /// </summary>
    public Func<bool>? MayClose { get; set; }

    /// <summary>Whether a close from the window may go through now.</summary>
    public bool AllowsClose() => QuitRequested || MayClose is not { } ask || ask();
}
