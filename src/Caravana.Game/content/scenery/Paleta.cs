using Caravana.Platform.Rendering;

namespace Caravana.Game.Content.Scenery;

/// <summary>
/// The colours of the world. Everything is painted from this list so the scene reads as one
/// cheerful, sunlit place: soft greens for the land, warm earth for the plots, a few saturated
/// accents for what the player can use (units, portals, signs).
/// </summary>
internal static class Paleta
{
    // land
    public static readonly Color Grama = Color.Hex(0x7BC96F);
    public static readonly Color[] GramaManchas =
    {
        Color.Hex(0x76C46A), Color.Hex(0x82CE74), Color.Hex(0x7EC466), Color.Hex(0x86CD79), Color.Hex(0x73BF6A),
    };
    public static readonly Color Colina = Color.Hex(0x68B35A);
    public static readonly Color ColinaEscura = Color.Hex(0x58A050);
    public static readonly Color ColinaClara = Color.Hex(0x86C46E);
    public static readonly Color Rocha = Color.Hex(0xA8A39B);
    public static readonly Color RochaEscura = Color.Hex(0x8C877F);
    public static readonly Color Agua = Color.Hex(0x48AEE8);
    public static readonly Color AguaRasa = Color.Hex(0x7CCBF0);
    public static readonly Color Areia = Color.Hex(0xE8D3A2);

    // roads and yards
    public static readonly Color Asfalto = Color.Hex(0x4B505A);
    public static readonly Color FaixaBranca = Color.Hex(0xF4F1E8);
    public static readonly Color FaixaAmarela = Color.Hex(0xF6C64A);
    public static readonly Color MeioFio = Color.Hex(0xCDD0D5);
    public static readonly Color Concreto = Color.Hex(0xBFC3CA);
    public static readonly Color ConcretoEscuro = Color.Hex(0xA7ACB4);
    public static readonly Color Muro = Color.Hex(0xE2E4E8);

    // plot grounds, one each
    public static readonly Color Ladrilho = Color.Hex(0xD9C7A7);   // square pavers
    public static readonly Color AreiaBatida = Color.Hex(0xDDBF86); // lake shore
    public static readonly Color TerraBatida = Color.Hex(0xC4915F); // packed earth
    public static readonly Color Cascalho = Color.Hex(0xB4ADA3);    // gravel

    // wood, trees
    public static readonly Color Madeira = Color.Hex(0x9C6B43);
    public static readonly Color MadeiraClara = Color.Hex(0xC08A5A);
    public static readonly Color Tronco = Color.Hex(0x8A5A3B);
    public static readonly Color[] Copas = { Color.Hex(0x4DB85A), Color.Hex(0x5CC463), Color.Hex(0x6CCB66), Color.Hex(0x44AA52) };
    public static readonly Color Pinheiro = Color.Hex(0x36905A);
    public static readonly Color PinheiroClaro = Color.Hex(0x45A565);
    public static readonly Color[] Flores = { Color.Hex(0xFF6B9A), Color.Hex(0xFFD23F), Color.Hex(0xFFFFFF), Color.Hex(0xB388FF) };

    // houses
    public static readonly Color[] Paredes =
    {
        Color.Hex(0xF7E6C8), Color.Hex(0xF9CDB8), Color.Hex(0xCFE8F2), Color.Hex(0xFFF1A8), Color.Hex(0xD9F0C8), Color.Hex(0xF4D6E8),
    };
    public static readonly Color[] Telhados = { Color.Hex(0xD0573F), Color.Hex(0xB9473A), Color.Hex(0x5F78C9), Color.Hex(0x7A5C99) };
    public static readonly Color Janela = Color.Hex(0x9FD6F2);
    public static readonly Color Porta = Color.Hex(0x7A4B2E);
    public static readonly Color Branco = Color.Hex(0xF7F8FA);
    public static readonly Color Escuro = Color.Hex(0x2B2F36);
    public static readonly Color Metal = Color.Hex(0x8E959F);
    public static readonly Color MetalEscuro = Color.Hex(0x5D636C);

    // accents: one per park unit, one per plot
    public static readonly Color[] Unidades = { Color.Hex(0xFF8A3D), Color.Hex(0x22B8A8), Color.Hex(0x9B5DE5) };
    public static readonly Color[] Terrenos = { Color.Hex(0xFFC531), Color.Hex(0x3D9BFF), Color.Hex(0x4CC26A), Color.Hex(0xFF5C8A) };
    public static readonly Color[] Bandeirolas =
    {
        Color.Hex(0xFF5C5C), Color.Hex(0xFFC531), Color.Hex(0x3D9BFF), Color.Hex(0x4CC26A), Color.Hex(0xFF7AC8), Color.Hex(0xFFFFFF),
    };

    // portals: ring colour and its glow
    public static readonly Color PortalComprar = Color.Hex(0xFFC531);
    public static readonly Color PortalGerenciar = Color.Hex(0x35E0A1);
    public static readonly Color PortalGerador = Color.Hex(0xFF8A3D);

    // lamps
    public static readonly Color Lampada = Color.Hex(0xFFF1C2);
    public static readonly Color LuzQuente = Color.Hex(0xFFD9A0);
}
