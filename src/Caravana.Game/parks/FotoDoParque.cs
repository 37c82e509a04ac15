using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;

namespace Caravana.Game.Parks;

/// <summary>
/// The small picture of a park taken when the player saves it, kept beside its store
/// (<c>NAME.foto</c>: a short header and the pixels, bottom row first, three bytes each).
/// </summary>
public static class FotoDoParque
{
    public const int Largura = 160;
    private static readonly byte[] s_marca = "CVF1"u8.ToArray();

    public static string CaminhoDe(string arquivoDoParque) => Path.ChangeExtension(arquivoDoParque, ".foto");

    public static void Escrever(string arquivoDoParque, int largura, int altura, Color[] pixels)
    {
        if (largura <= 0 || altura <= 0 || pixels.Length < largura * altura) return;
        var dados = new byte[12 + largura * altura * 3];
        s_marca.CopyTo(dados, 0);
        BitConverter.TryWriteBytes(dados.AsSpan(4), largura);
        BitConverter.TryWriteBytes(dados.AsSpan(8), altura);
        for (int i = 0; i < largura * altura; i++)
        {
            dados[12 + i * 3] = (byte)(Math.Clamp(pixels[i].r, 0f, 1f) * 255f);
            dados[13 + i * 3] = (byte)(Math.Clamp(pixels[i].g, 0f, 1f) * 255f);
            dados[14 + i * 3] = (byte)(Math.Clamp(pixels[i].b, 0f, 1f) * 255f);
        }
        string destino = CaminhoDe(arquivoDoParque), novo = destino + ".new";
        File.WriteAllBytes(novo, dados);
        File.Move(novo, destino, overwrite: true);
    }

    /// <summary>The picture as a sprite, or null when the park has none (never saved, or a damaged file).</summary>
    public static Sprite? Ler(string arquivoDoParque)
    {
        byte[] dados;
        try { dados = File.ReadAllBytes(CaminhoDe(arquivoDoParque)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (dados.Length < 12 || !dados.AsSpan(0, 4).SequenceEqual(s_marca)) return null;
        int w = BitConverter.ToInt32(dados, 4), h = BitConverter.ToInt32(dados, 8);
        if (w <= 0 || h <= 0 || w > 1024 || h > 1024 || dados.Length < 12 + w * h * 3) return null;
        return new Sprite("foto_" + Path.GetFileName(arquivoDoParque) + "_" + File.GetLastWriteTimeUtc(CaminhoDe(arquivoDoParque)).Ticks, w, h, (x, y) =>
        {
            int i = 12 + (y * w + x) * 3;
            return new Color(dados[i] / 255f, dados[i + 1] / 255f, dados[i + 2] / 255f);
        });
    }

    public static void Apagar(string arquivoDoParque) => File.Delete(CaminhoDe(arquivoDoParque));
}
