namespace Caravana.Platform.Rendering;

/// <summary>
/// Asks the host for a small copy of the next frame's 3D view, without the interface (a park's
/// picture in the park list). A headless world has no host: nothing answers, nothing is lost.
/// </summary>
public sealed class FrameGrab
{
    private readonly Queue<(int maxWidth, Action<int, int, Color[]> done)> _asked = new();

    public void Request(int maxWidth, Action<int, int, Color[]> done) => _asked.Enqueue((maxWidth, done));

    /// <summary>The host, once the scene is drawn: the oldest request, if any.</summary>
    public bool TryTake(out int maxWidth, out Action<int, int, Color[]> done)
    {
        if (_asked.TryDequeue(out var r)) { (maxWidth, done) = r; return true; }
        (maxWidth, done) = (0, (_, _, _) => { });
        return false;
    }
}
