using Caravana.Platform.Storage;

namespace Caravana.Game.Tests;

/// <summary>A folder of its own under the system temp folder, removed afterwards.</summary>
internal sealed class PastaTemporaria : IDisposable
{
    public string Caminho { get; } = Path.Combine(Path.GetTempPath(), "caravana-jogo-" + Guid.NewGuid().ToString("N"));
    public PastaTemporaria() => Directory.CreateDirectory(Caminho);
    public string Save => DataPaths.StoreFile(Caminho);
    public SqlitePreferenceStore Abrir() => new(Save);
    public void Dispose()
    {
        try { Directory.Delete(Caminho, true); } catch (IOException) { }
    }
}
