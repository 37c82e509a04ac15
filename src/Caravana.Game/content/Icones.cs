using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;

namespace Caravana.Game.Content;

/// <summary>Icons painted at run time: a rounded tile in the item's colour with a simple pictogram.</summary>
public static class Icones
{
    private enum Forma { Pessoa, Caminhao, Roda, Carrossel, Barco, Barraca, Casa, Bandeira }

    private static readonly (string nome, Forma forma, uint cor)[] Tabela =
    {
        ("skin_ze", Forma.Pessoa, 0xE5484D), ("skin_lia", Forma.Pessoa, 0x9B5DE5), ("skin_benta", Forma.Pessoa, 0x2EC27E), ("skin_tito", Forma.Pessoa, 0x444B55),
        ("base", Forma.Casa, 0x3D8BFD),
        ("local_praca", Forma.Bandeira, 0x2EC27E), ("local_lago", Forma.Bandeira, 0x00BBF9), ("local_colina", Forma.Bandeira, 0xC68642), ("local_centro", Forma.Bandeira, 0xE5484D),
        ("caminhao_1", Forma.Caminhao, 0xF2C94C), ("caminhao_2", Forma.Caminhao, 0x3D8BFD), ("caminhao_3", Forma.Caminhao, 0xE5484D),
        ("carrossel", Forma.Carrossel, 0xF15BB5), ("roda_gigante", Forma.Roda, 0x00BBF9), ("barco_viking", Forma.Barco, 0xB8860B),
        ("pipoca", Forma.Barraca, 0xF2C94C), ("algodao", Forma.Barraca, 0xF15BB5), ("dormitorio", Forma.Casa, 0x6B4F3A),
    };

    public static void RegistrarTodos()
    {
        foreach (var (nome, forma, cor) in Tabela)
            Modelos.RegistrarIcone(new Sprite(nome, 64, 64, Pintor(forma, Color.Hex(cor))));
    }

    private static Func<int, int, Color> Pintor(Forma forma, Color cor)
    {
        var claro = Color.Lerp(cor, Color.White, 0.85f);
        return (x, y) =>
        {
            float u = (x + 0.5f) / 64f, v = (y + 0.5f) / 64f; // painter rows count up from the bottom
            if (!DentroRetanguloArredondado(u, v, 0.02f, 0.02f, 0.98f, 0.98f, 0.18f)) return Color.Clear;
            bool pintado = forma switch
            {
                Forma.Pessoa => Circulo(u, v, 0.5f, 0.7f, 0.13f) || Retangulo(u, v, 0.36f, 0.2f, 0.64f, 0.55f),
                Forma.Caminhao => Retangulo(u, v, 0.12f, 0.32f, 0.62f, 0.7f) || Retangulo(u, v, 0.62f, 0.32f, 0.88f, 0.58f) || Circulo(u, v, 0.28f, 0.28f, 0.09f) || Circulo(u, v, 0.72f, 0.28f, 0.09f),
                Forma.Roda => Anel(u, v, 0.5f, 0.55f, 0.3f, 0.05f) || Circulo(u, v, 0.5f, 0.55f, 0.06f) || Retangulo(u, v, 0.3f, 0.12f, 0.7f, 0.2f),
                Forma.Carrossel => Triangulo(u, v, 0.5f, 0.86f, 0.18f, 0.6f, 0.82f, 0.6f) || Retangulo(u, v, 0.25f, 0.22f, 0.75f, 0.3f) || Retangulo(u, v, 0.47f, 0.3f, 0.53f, 0.6f),
                Forma.Barco => Triangulo(u, v, 0.15f, 0.5f, 0.85f, 0.5f, 0.5f, 0.25f) || Retangulo(u, v, 0.48f, 0.5f, 0.52f, 0.85f),
                Forma.Barraca => Triangulo(u, v, 0.5f, 0.85f, 0.15f, 0.6f, 0.85f, 0.6f) || Retangulo(u, v, 0.22f, 0.18f, 0.78f, 0.6f),
                Forma.Casa => Triangulo(u, v, 0.5f, 0.85f, 0.14f, 0.55f, 0.86f, 0.55f) || Retangulo(u, v, 0.22f, 0.15f, 0.78f, 0.55f),
                _ => Retangulo(u, v, 0.28f, 0.15f, 0.34f, 0.85f) || Triangulo(u, v, 0.34f, 0.85f, 0.34f, 0.55f, 0.78f, 0.7f),
            };
            return pintado ? claro : cor;
        };
    }

    private static bool Retangulo(float u, float v, float x0, float y0, float x1, float y1) => u >= x0 && u <= x1 && v >= y0 && v <= y1;
    private static bool Circulo(float u, float v, float cx, float cy, float r) => (u - cx) * (u - cx) + (v - cy) * (v - cy) <= r * r;
    private static bool Anel(float u, float v, float cx, float cy, float r, float e)
    {
        float d = MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy));
        return MathF.Abs(d - r) <= e;
    }
    private static bool Triangulo(float u, float v, float ax, float ay, float bx, float by, float cx, float cy)
    {
        float d1 = (u - bx) * (ay - by) - (ax - bx) * (v - by);
        float d2 = (u - cx) * (by - cy) - (bx - cx) * (v - cy);
        float d3 = (u - ax) * (cy - ay) - (cx - ax) * (v - ay);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
    private static bool DentroRetanguloArredondado(float u, float v, float x0, float y0, float x1, float y1, float r)
    {
        float cx = Math.Clamp(u, x0 + r, x1 - r), cy = Math.Clamp(v, y0 + r, y1 - r);
        return (u - cx) * (u - cx) + (v - cy) * (v - cy) <= r * r && u >= x0 && u <= x1 && v >= y0 && v <= y1;
    }
}
