namespace Caravana.Game.Ui;

/// <summary>One message as the history keeps it: what it said, when it last came, and how often.</summary>
public sealed class MensagemDoHistorico
{
    public string texto = "";
    public string tipo = "";
    public bool fixada;
    public int vezes = 1;
    /// <summary>The money the repeats were about, added up (a night's wages), or 0.</summary>
    public long total;
    public int dia;
    public string hora = "";
}

/// <summary>
/// The last toasts and pinned messages, newest first when read. A message that comes again is
/// counted and moved to the top instead of listed twice, so a burst of sales reads as one line.
/// </summary>
public sealed class HistoricoMensagens
{
    public const int Limite = 50;

    private readonly List<MensagemDoHistorico> _mensagens = new();

    /// <summary>Goes up with every change (the history panel redraws on it).</summary>
    public int Versao { get; private set; }

    public int Count => _mensagens.Count;

    /// <summary>The messages, newest first.</summary>
    public IEnumerable<MensagemDoHistorico> Recentes()
    {
        for (int i = _mensagens.Count - 1; i >= 0; i--) yield return _mensagens[i];
    }

    public MensagemDoHistorico? Ultima => _mensagens.Count > 0 ? _mensagens[^1] : null;

    public void Anotar(string texto, string tipo, bool fixada, int dia, string hora, int valor = 0)
    {
        if (string.IsNullOrEmpty(texto)) return;
        Versao++;
        int i = _mensagens.FindIndex(m => m.texto == texto && m.fixada == fixada);
        MensagemDoHistorico m;
        if (i >= 0)
        {
            m = _mensagens[i];
            _mensagens.RemoveAt(i);
            m.vezes++;
            m.total += valor;
        }
        else m = new MensagemDoHistorico { texto = texto, fixada = fixada, total = valor };
        m.tipo = tipo;
        m.dia = dia;
        m.hora = hora;
        _mensagens.Add(m);
        if (_mensagens.Count > Limite) _mensagens.RemoveRange(0, _mensagens.Count - Limite);
    }
}
