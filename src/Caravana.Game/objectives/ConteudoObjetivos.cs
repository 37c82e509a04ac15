using Caravana.Game.Content;

namespace Caravana.Game.Objectives;

/// <summary>One objective: what the player reads, the figure it watches and the figure to reach.</summary>
public sealed class Objetivo
{
    public string id { get; set; } = "";
    private string _descricao = "";

    /// <summary>What the player reads, in the current language: the file gives a text's key or, in a player's own edit, the words.</summary>
    public string descricao { get => Texts.Textos.DoArquivo(_descricao); set => _descricao = value; }

    /// <summary>What the file gives for <see cref="descricao"/>, as written.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public string DescricaoNoArquivo => _descricao;
    /// <summary>The name of a figure in <see cref="Medidas"/>.</summary>
    public string medida { get; set; } = "";
    public long alvo { get; set; }
}

/// <summary>
/// The objectives of objetivos.json, in the order they are played after the tutorial. Read by the
/// strict reader (an unknown field or a null names the file and the entry); what the entries point at
/// and hold is checked by <see cref="ConferenciaDoConteudo.Objetivos"/>.
/// </summary>
public sealed class ConteudoObjetivos
{
    public const string Arquivo = "objetivos.json";

    public string _leia_me { get; set; } = "";
    public List<Objetivo> objetivos { get; set; } = new();

    private static readonly object s_gate = new();
    private static ConteudoObjetivos? s_lido;

    /// <summary>The file beside the executable, or the built-in one; read once per process.</summary>
    public static ConteudoObjetivos Carregar()
    {
        lock (s_gate) return s_lido ??= Carregar(ArquivoConteudo.Ler(Arquivo));
    }

    public static ConteudoObjetivos Carregar(string json) => ArquivoConteudo.Desserializar<ConteudoObjetivos>(json, Arquivo);
}
