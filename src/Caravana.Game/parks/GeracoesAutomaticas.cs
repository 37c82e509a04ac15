using System.Globalization;
using Caravana.Platform.Logging;
using Caravana.Platform.Storage;

namespace Caravana.Game.Parks;

/// <summary>One autosave of a park: its file and when it was written.</summary>
public sealed record SalvamentoGuardado(int Geracao, string Caminho, DateTime EscritoUtc);

/// <summary>
/// A park's autosaves: store files of their own beside the park's (<c>NAME.auto-1.db</c> the
/// newest, up to <see cref="Mantidas"/>), never the file the player saves into. A new one is
/// written whole under a temporary name, then the older ones move down a place and the oldest
/// goes, so a crash mid-autosave leaves every earlier generation as it was.
/// </summary>
public static class GeracoesAutomaticas
{
    public const int Mantidas = 3;

    private static string Raiz(string arquivoDoParque) =>
        Path.Combine(Path.GetDirectoryName(arquivoDoParque)!, Path.GetFileNameWithoutExtension(arquivoDoParque));

    public static string CaminhoDa(string arquivoDoParque, int geracao) =>
        Raiz(arquivoDoParque) + ".auto-" + geracao.ToString(CultureInfo.InvariantCulture) + ".db";

    private static string CaminhoNovo(string arquivoDoParque) => Raiz(arquivoDoParque) + ".auto-new.db";

    /// <summary>The generations present, newest first.</summary>
    public static List<SalvamentoGuardado> Listar(string arquivoDoParque)
    {
        var lista = new List<SalvamentoGuardado>();
        for (int g = 1; g <= Mantidas; g++)
        {
            var c = CaminhoDa(arquivoDoParque, g);
            if (File.Exists(c) && new FileInfo(c).Length > 0) lista.Add(new SalvamentoGuardado(g, c, File.GetLastWriteTimeUtc(c)));
        }
        return lista;
    }

    /// <summary>
    /// Writes a new generation: <paramref name="escrever"/> fills a fresh store (already holding
    /// every key of <paramref name="atual"/>), which then becomes generation 1.
    /// </summary>
    public static void Escrever(string arquivoDoParque, MemoryPreferenceStore atual, Action<IPreferenceStore> escrever, GameLog log)
    {
        string novo = CaminhoNovo(arquivoDoParque);
        Apagar(novo); // what an autosave cut short left behind
        using (var loja = new SqlitePreferenceStore(novo, log))
        {
            using (var lote = loja.BeginBatch())
            {
                atual.CopyTo(loja);
                lote.Commit();
            }
            escrever(loja);
        }
        Apagar(novo + ".backup");
        Apagar(CaminhoDa(arquivoDoParque, Mantidas));
        for (int g = Mantidas - 1; g >= 1; g--) Mover(CaminhoDa(arquivoDoParque, g), CaminhoDa(arquivoDoParque, g + 1));
        Mover(novo, CaminhoDa(arquivoDoParque, 1));
    }

    /// <summary>Every generation of a park (when the park itself is deleted).</summary>
    public static void ApagarTodas(string arquivoDoParque)
    {
        Apagar(CaminhoNovo(arquivoDoParque));
        for (int g = 1; g <= Mantidas; g++) Apagar(CaminhoDa(arquivoDoParque, g));
    }

    private static readonly string[] s_lados = { "", "-wal", "-shm", "-journal", ".backup", ".lock" };

    /// <summary>A store file and the files SQLite and the store keep beside it.</summary>
    public static void Apagar(string caminho)
    {
        foreach (var lado in s_lados) File.Delete(caminho + lado);
    }

    private static void Mover(string de, string para)
    {
        if (!File.Exists(de)) return;
        Apagar(para);
        foreach (var lado in s_lados)
            if (File.Exists(de + lado)) File.Move(de + lado, para + lado);
    }
}
