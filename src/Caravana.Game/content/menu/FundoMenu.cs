using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;

namespace Caravana.Game.Content.Menu;

/// <summary>
/// The menu's painted backdrop: a warm sky with a sun, bunting across the top, green hills, a
/// striped big top on the left and a Ferris wheel on the right, leaving the middle to the cards.
/// Painted once at run time; the host scales it to the window.
/// </summary>
public static class FundoMenu
{
    public const int Largura = 640;
    public const int Altura = 360;

    private static readonly Color CeuAlto = Color.Hex(0x4FB6F0);
    private static readonly Color CeuBaixo = Color.Hex(0xFFD98A);
    private static readonly Color Sol = Color.Hex(0xFFF1B8);
    private static readonly Color ColinaLonge = Color.Hex(0x7FCB6B);
    private static readonly Color ColinaPerto = Color.Hex(0x4FAE5A);
    private static readonly Color LonaVermelha = Color.Hex(0xE5484D);
    private static readonly Color LonaBranca = Color.Hex(0xFFF6EA);
    private static readonly Color Mastro = Color.Hex(0x6B4F3A);
    private static readonly Color[] Bandeirinhas =
    {
        Color.Hex(0xE5484D), Color.Hex(0xFFB627), Color.Hex(0x2EC27E), Color.Hex(0x3D8BFD), Color.Hex(0xF15BB5), Color.Hex(0x9B5DE5),
    };

    private static Sprite? s_sprite;

    public static Sprite Sprite => s_sprite ??= new Sprite("fundo_menu", Largura, Altura, Pintar);

    /// <summary>Colour at pixel (x, y), y growing upwards from the bottom row as on the canvas.</summary>
    public static Color Pintar(int x, int y)
    {
        float u = (x + 0.5f) / Largura;          // 0 left .. 1 right
        float v = (y + 0.5f) / Altura;           // 0 bottom .. 1 top
        float aspecto = (float)Largura / Altura;

        if (Tenda(u, v, aspecto) is { } tenda) return tenda;
        if (RodaGigante(u, v, aspecto) is { } roda) return roda;
        if (v < Colina(u, 0.16f, 0.05f, 2.1f, 0.3f)) return ColinaPerto;
        if (v < Colina(u, 0.25f, 0.06f, 1.3f, 1.7f)) return ColinaLonge;
        if (Bandeirinha(u, v) is { } bandeira) return bandeira;

        // Sky: warm at the horizon, blue above, with a soft sun on the upper right.
        var ceu = Color.Lerp(CeuBaixo, CeuAlto, MathF.Pow(Math.Clamp((v - 0.2f) / 0.8f, 0f, 1f), 0.8f));
        float ds = MathF.Sqrt(Quadrado((u - 0.1f) * aspecto) + Quadrado(v - 0.8f));
        if (ds < 0.07f) return Sol;
        if (ds < 0.15f) return Color.Lerp(Sol, ceu, (ds - 0.07f) / 0.08f);
        return ceu;
    }

    private static float Colina(float u, float base_, float amplitude, float frequencia, float fase) =>
        base_ + amplitude * MathF.Sin(u * MathF.PI * 2f * frequencia + fase);

    /// <summary>The big top: a striped cone roof over a striped drum, with a pole and a pennant.</summary>
    private static Color? Tenda(float u, float v, float aspecto)
    {
        const float cx = 0.16f;
        float dx = (u - cx) * aspecto;         // in heights
        const float baseY = 0.1f, paredeY = 0.26f, topoY = 0.46f, meiaLargura = 0.27f;

        // Pole and pennant above the roof.
        if (MathF.Abs(dx) < 0.006f && v >= topoY && v < topoY + 0.07f) return Mastro;
        if (dx >= 0.006f && dx < 0.07f && v > topoY + 0.04f && v < topoY + 0.07f - dx * 0.4f) return LonaVermelha;

        if (v >= paredeY && v < topoY)
        {
            float t = (v - paredeY) / (topoY - paredeY);
            float meia = meiaLargura * (1f - t) * (1f - t * 0.05f);
            if (MathF.Abs(dx) <= meia)
            {
                float faixa = dx / MathF.Max(meia, 1e-3f);         // -1..1 across the roof
                return (int)MathF.Floor((faixa + 1f) * 4f) % 2 == 0 ? LonaVermelha : LonaBranca;
            }
        }
        if (v >= baseY && v < paredeY && MathF.Abs(dx) <= meiaLargura * 0.92f)
        {
            // Entrance: a dark arch in the middle of the drum.
            if (MathF.Abs(dx) < 0.06f && v < baseY + 0.12f - Quadrado(dx) * 8f) return Color.Hex(0x5A2230);
            return (int)MathF.Floor((dx + 1f) * 16f) % 2 == 0 ? LonaBranca : LonaVermelha;
        }
        return null;
    }

    /// <summary>A Ferris wheel: rim, spokes, coloured cabins and an A-frame stand.</summary>
    private static Color? RodaGigante(float u, float v, float aspecto)
    {
        const float cx = 0.835f, cy = 0.45f, raio = 0.24f;
        float dx = (u - cx) * aspecto, dy = v - cy;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float angulo = MathF.Atan2(dy, dx);

        // Cabins hang just outside the rim at eight places.
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.Tau / 8f + 0.2f;
            float kx = MathF.Cos(a) * raio, ky = MathF.Sin(a) * raio - 0.035f;
            if (MathF.Abs(dx - kx) < 0.028f && MathF.Abs(dy - ky) < 0.026f) return Bandeirinhas[k % Bandeirinhas.Length];
        }
        var aro = Color.Hex(0xF5F7FA);
        if (MathF.Abs(d - raio) < 0.008f || MathF.Abs(d - raio * 0.55f) < 0.005f) return aro;
        if (d < 0.025f) return Color.Hex(0xFFB627);
        if (d < raio)
        {
            float setor = angulo / (MathF.Tau / 16f);
            if (MathF.Abs(setor - MathF.Round(setor)) * (MathF.Tau / 16f) * d < 0.004f) return aro;
        }
        // Stand: two legs from the hub to the ground.
        if (v < cy && v > 0.08f)
        {
            float t = (cy - v) / (cy - 0.08f);
            float perna = 0.16f * t;
            if (MathF.Abs(MathF.Abs(dx) - perna) < 0.01f) return Color.Hex(0x8C7B6B);
        }
        return null;
    }

    /// <summary>Two sagging strings of triangular flags across the top.</summary>
    private static Color? Bandeirinha(float u, float v)
    {
        foreach (var (alto, flecha, fase) in new[] { (0.99f, 0.07f, 0f), (0.93f, 0.05f, 0.5f) })
        {
            float corda = alto - flecha * 4f * u * (1f - u);
            if (MathF.Abs(v - corda) < 0.003f) return Color.Hex(0x5C4033);
            float passo = 1f / 16f;
            float k = MathF.Floor(u / passo + fase);
            float local = (u / passo + fase - k);        // 0..1 inside one flag's span
            float profundidade = 0.055f * (1f - MathF.Abs(local - 0.5f) * 2f);
            if (v < corda && v > corda - profundidade && local > 0.08f && local < 0.92f)
                return Bandeirinhas[((int)k % Bandeirinhas.Length + Bandeirinhas.Length) % Bandeirinhas.Length];
        }
        return null;
    }

    private static float Quadrado(float x) => x * x;
}
