
namespace Caravana.Game.Content;

/// <summary>One kind of the interaction menu as menus.json lists it: the kind (also the title) and its options.</summary>
public sealed class MenuConteudo
{
    public string tipo { get; set; } = "";
    /// <summary>The menu's title: a text's key, or the words themselves; the kind when left out.</summary>
    public string titulo { get; set; } = "";
    public List<OpcaoConteudo> opcoes { get; set; } = new();
}

/// <summary>An option: the id the menu dispatches on and the label the button shows (a text's key, or the words themselves).</summary>
public sealed class OpcaoConteudo
{
    public string id { get; set; } = "";
    public string nome { get; set; } = "";
}

public sealed class MenusArquivo
{
    /// <summary>A note for people editing the file.</summary>
    public string _leia_me { get; set; } = "";
    public List<MenuConteudo> menus { get; set; } = new();
}

/// <summary>The interaction menu's table, read from menus.json and checked once per process.</summary>
public static class ConteudoMenus
{
    public const string Arquivo = "menus.json";

    private static readonly object s_gate = new();
    private static MenusArquivo? s_lido;

    public static MenusArquivo Ler()
    {
        lock (s_gate) return s_lido ??= Ler(ArquivoConteudo.Ler(Arquivo));
    }

    public static MenusArquivo Ler(string json)
    {
        var a = ArquivoConteudo.Desserializar<MenusArquivo>(json, Arquivo);
        Validar(a);
        return a;
    }

    /// <summary>
    /// Fresh rows for one scene's menu: opening the menu rewrites some labels in place (open/closed,
    /// lights, employee), so scenes must not share them.
    /// </summary>
    public static Caravana.Game.Ui.Menu[] CriarTabela() => Ler().menus
        .Select(m => new Caravana.Game.Ui.Menu
        {
            tipo = m.tipo,
            titulo = m.titulo == "" ? m.tipo : Texts.Textos.DoArquivo(m.titulo),
            id = m.opcoes.Select(o => o.id).ToArray(),
            nome = m.opcoes.Select(o => Texts.Textos.DoArquivo(o.nome)).ToArray(),
        })
        .ToArray();

    private static void Validar(MenusArquivo a)
    {
        if (a.menus.Count == 0) throw new InvalidDataException($"{Arquivo}: 'menus' lists no menu.");
        var tipos = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < a.menus.Count; i++)
        {
            var m = a.menus[i];
            if (string.IsNullOrEmpty(m.tipo)) throw new InvalidDataException($"{Arquivo}: menu {i + 1} has no 'tipo'.");
            if (!tipos.Add(m.tipo)) throw new InvalidDataException($"{Arquivo}: menu '{m.tipo}' appears twice.");
            if (m.opcoes.Count == 0) throw new InvalidDataException($"{Arquivo}: menu '{m.tipo}' has no 'opcoes'.");
            var ids = new HashSet<string>(StringComparer.Ordinal);
            for (int j = 0; j < m.opcoes.Count; j++)
            {
                var o = m.opcoes[j];
                if (string.IsNullOrEmpty(o.id)) throw new InvalidDataException($"{Arquivo}: menu '{m.tipo}', option {j + 1} has no 'id'.");
                if (!ids.Add(o.id)) throw new InvalidDataException($"{Arquivo}: menu '{m.tipo}' lists option '{o.id}' twice.");
                if (string.IsNullOrWhiteSpace(o.nome)) throw new InvalidDataException($"{Arquivo}: menu '{m.tipo}', option '{o.id}' has no 'nome' to show.");
            }
        }
    }
}
