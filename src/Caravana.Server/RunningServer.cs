namespace Caravana.Server;

/// <summary>A server started by <see cref="CaravanaServer.StartAsync"/>; dispose it to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string? _temporaryDatabase;

    internal RunningServer(WebApplication app, string baseUrl, string? temporaryDatabase)
    {
        _app = app;
        _temporaryDatabase = temporaryDatabase;
        BaseUrl = baseUrl;
        BaseAddress = new Uri(baseUrl);
    }

    /// <summary>
    /// The server's root, e.g. http://127.0.0.1:41234. <see cref="Uri.OriginalString"/> has no trailing
    /// slash; note that <see cref="Uri.ToString"/> adds one.
    /// </summary>
    public Uri BaseAddress { get; }

    /// <summary>The same root as text without a trailing slash, ready for "/AuthGame" and the other paths to be appended.</summary>
    public string BaseUrl { get; }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _app.StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
            DeleteDatabaseFiles(_temporaryDatabase);
        }
    }

    internal static void DeleteDatabaseFiles(string? path)
    {
        if (path is null)
        {
            return;
        }
        foreach (string file in new[] { path, path + "-wal", path + "-shm" })
        {
            try
            {
                File.Delete(file);
            }
            catch (IOException)
            {
                // Still open elsewhere; it lives in the temporary folder.
            }
        }
    }
}
