using Caravana.Platform.Core;

namespace Caravana.Game.Content;

/// <summary>
/// The one check of the content's cross-references and ranges: every item's icon and model, every
/// menu option's action, every confirmation kind's question and action, and the values a record
/// may hold. Each problem is one line naming the file and the entry. The scene runs it when it is
/// built (and logs what it finds); a test runs it over the shipped files.
/// </summary>
public static class ConferenciaDoConteudo
{
    private const int MaximaDurabilidade = Caravana.Game.Attractions.Atracao.MaximaDurabilidade;
    /// <summary>Capacities the generator has: the one it starts with and its two upgrades.</summary>
    private static readonly int[] LimitesDeEnergia = { 10, 40, 80 };

    /// <summary>Values out of range in the content record (checked when the file is read, before any scene).</summary>
    public static IEnumerable<string> Faixas(Conteudo c)
    {
        foreach (var (tabela, itens) in c.Tabelas())
            foreach (var i in itens)
            {
                if (i.preco < 0) yield return $"{Conteudo.Arquivo}: item '{i.id}' costs {i.preco}; a price is 0 or more.";
                if (i.status is < 0 or > 2) yield return $"{Conteudo.Arquivo}: item '{i.id}' has the status {i.status}; it must be 0 (not owned), 1 (stored) or 2 (placed).";
                if (i.nivel < 0) yield return $"{Conteudo.Arquivo}: item '{i.id}' has the level {i.nivel}; a level is 0 or more.";
                if (i.recursos < 0) yield return $"{Conteudo.Arquivo}: item '{i.id}' has {i.recursos} resources; they are 0 or more.";
                if (i.durabilidade < 0) yield return $"{Conteudo.Arquivo}: item '{i.id}' has the durability {i.durabilidade}; it is 0 or more.";
                // A ride starts at most as sound as maintenance makes it, or it would be repaired to less.
                else if (tabela == "atracoes" && i.durabilidade > MaximaDurabilidade)
                    yield return $"{Conteudo.Arquivo}: item '{i.id}' has the durability {i.durabilidade}; a ride's is from 0 to {MaximaDurabilidade}, what maintenance restores.";
            }
        var e = c.economia;
        foreach (var (campo, v) in new[]
        {
            ("custo_manutencao", e.custo_manutencao), ("custo_abastecer_gerador", e.custo_abastecer_gerador),
            ("custo_abastecer_barraca", e.custo_abastecer_barraca), ("custo_diaria_funcionario", e.custo_diaria_funcionario),
            ("preco_produtos", e.preco_produtos), ("preco_ingressos", e.preco_ingressos), ("limite_visitantes", e.limite_visitantes),
        })
            if (v < 0) yield return $"{Conteudo.Arquivo}: economia.{campo} is {v}; it is 0 or more.";
        if (e.tempo_acelerado < 1) yield return $"{Conteudo.Arquivo}: economia.tempo_acelerado is {e.tempo_acelerado}; sleeping runs time at least 1 times as fast.";
        else if (e.tempo_acelerado > World.HardStepCap) yield return $"{Conteudo.Arquivo}: economia.tempo_acelerado is {e.tempo_acelerado}; sleeping runs time at most {World.HardStepCap} times as fast.";
        // The bonus doubles the ticket.
        if (e.preco_ingressos > int.MaxValue / 2) yield return $"{Conteudo.Arquivo}: economia.preco_ingressos is {e.preco_ingressos}; doubled by the bonus it must still count, so it is at most {int.MaxValue / 2}.";
        // The bonus adds to the limit per ride; the limit times every ride must count in 32 bits.
        int atracoes = Math.Max(1, c.atracoes.Count);
        int maiorLimite = int.MaxValue / atracoes - Caravana.Game.Ads.BonusDeGanhos.VisitantesExtra;
        if (e.limite_visitantes > maiorLimite)
            yield return $"{Conteudo.Arquivo}: economia.limite_visitantes is {e.limite_visitantes}; with {atracoes} ride(s) and the bonus it is at most {maiorLimite}.";
        // Loading adds these to the money and energy of the stored game.
        var j = c.jogador_inicial;
        if (j.grana is < 0 or > Caravana.Contract.Faixas.LimiteGrana)
            yield return $"{Conteudo.Arquivo}: jogador_inicial.grana is {j.grana}; it is from 0 to {Caravana.Contract.Faixas.LimiteGrana}.";
        if (Array.IndexOf(LimitesDeEnergia, j.limite_energia) < 0)
            yield return $"{Conteudo.Arquivo}: jogador_inicial.limite_energia is {j.limite_energia}; the generator holds 10, 40 or 80.";
        else if (j.energia < 0 || j.energia > j.limite_energia)
            yield return $"{Conteudo.Arquivo}: jogador_inicial.energia is {j.energia}; it is from 0 to limite_energia ({j.limite_energia}).";
        if (j.tempo_bonus < 0) yield return $"{Conteudo.Arquivo}: jogador_inicial.tempo_bonus is {j.tempo_bonus}; it is 0 or more.";
        for (int k = 0; k < e.preco_melhorar_base.Length; k++)
            if (e.preco_melhorar_base[k] < 0) yield return $"{Conteudo.Arquivo}: economia.preco_melhorar_base[{k}] is {e.preco_melhorar_base[k]}; a price is 0 or more.";
        for (int k = 0; k < e.preco_melhorar_gerador.Length; k++)
            if (e.preco_melhorar_gerador[k] < 0) yield return $"{Conteudo.Arquivo}: economia.preco_melhorar_gerador[{k}] is {e.preco_melhorar_gerador[k]}; a price is 0 or more.";
    }

    /// <summary>Everything wrong with the content of a built game scene, one line each.</summary>
    public static List<string> Problemas(CenaJogo cena, Conteudo conteudo, MenusArquivo? menus = null)
    {
        var problemas = Faixas(conteudo).ToList();
        problemas.AddRange(Referencias(cena));
        problemas.AddRange(Menus(cena, menus ?? ConteudoMenus.Ler()));
        problemas.AddRange(Confirmacoes(cena));
        problemas.AddRange(Objetivos(Caravana.Game.Objectives.ConteudoObjetivos.Carregar()));
        return problemas;
    }

    /// <summary>Each record's icon and model, by the names it gives.</summary>
    public static IEnumerable<string> Referencias(CenaJogo cena)
    {
        foreach (var tabela in cena.Inventario.Tabelas())
            foreach (var r in tabela)
            {
                if (Modelos.Icone(r.NomeIcone) is null)
                    yield return $"{Conteudo.Arquivo}: item '{r.id}' names the icon '{r.NomeIcone}', which {Icones.Arquivo} does not have; it shows the missing-icon tile.";
                if (r.NomeModelo != "" && Modelos.Modelo(r.NomeModelo) is null && cena.World.FindIncludingInactive(r.NomeModelo) is null)
                    yield return $"{Conteudo.Arquivo}: item '{r.id}' names the model '{r.NomeModelo}', which is neither a model of the game nor an object of the scene; it cannot appear in the world.";
            }
    }

    /// <summary>Every option the menus offer does something in the game.</summary>
    public static IEnumerable<string> Menus(CenaJogo cena, MenusArquivo menus)
    {
        var menu = cena.World.FindObjectOfType<Caravana.Game.Ui.MenuInteracao>(includeInactive: true);
        if (menu is null) { yield return "The game scene has no interaction menu."; yield break; }
        foreach (var m in menus.menus)
        {
            if (Texts.Textos.ChaveDesconhecida(m.titulo))
                yield return $"{ConteudoMenus.Arquivo}: menu '{m.tipo}' has the title '{m.titulo}', which is no text of the language tables; it would show the key.";
            foreach (var o in m.opcoes)
            {
                if (!menu.TemAcao(m.tipo, o.id))
                    yield return $"{ConteudoMenus.Arquivo}: menu '{m.tipo}' offers the option '{o.id}', which the game does not handle; it would do nothing.";
                if (Texts.Textos.ChaveDesconhecida(o.nome))
                    yield return $"{ConteudoMenus.Arquivo}: menu '{m.tipo}', option '{o.id}' names the text '{o.nome}', which is no text of the language tables; it would show the key.";
            }
        }
    }

    /// <summary>Every objective has an id of its own, a text, a figure the game keeps and a target above 0.</summary>
    public static IEnumerable<string> Objetivos(Caravana.Game.Objectives.ConteudoObjetivos objetivos)
    {
        const string arquivo = Caravana.Game.Objectives.ConteudoObjetivos.Arquivo;
        var vistos = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < objetivos.objetivos.Count; i++)
        {
            var o = objetivos.objetivos[i];
            string entrada = $"{arquivo}: $.objetivos[{i}] ('{o.id}')";
            if (o.id.Trim().Length == 0) yield return $"{arquivo}: $.objetivos[{i}] has no id; the save keeps what was met by id.";
            else if (!vistos.Add(o.id)) yield return $"{entrada} repeats an id; each objective needs its own.";
            if (!Caravana.Game.Objectives.Medidas.Todas.ContainsKey(o.medida))
                yield return $"{entrada} names the measure '{o.medida}', which the game does not keep; it could never be met. Known: {string.Join(", ", Caravana.Game.Objectives.Medidas.Todas.Keys)}.";
            if (o.alvo <= 0) yield return $"{entrada} has the target {o.alvo}; a target is 1 or more.";
            if (o.descricao.Trim().Length == 0) yield return $"{entrada} has no descricao; the player would not know what to do.";
            else if (Texts.Textos.ChaveDesconhecida(o.DescricaoNoArquivo))
                yield return $"{entrada} names the text '{o.DescricaoNoArquivo}', which is no text of the language tables; it would show the key.";
        }
    }

    /// <summary>Every kind of the confirmation dialog asks something and does something.</summary>
    public static IEnumerable<string> Confirmacoes(CenaJogo cena)
    {
        foreach (var (tipo, pergunta, acao) in cena.Alertas.TiposConhecidos())
        {
            if (!pergunta) yield return $"The confirmation kind '{tipo}' has no question.";
            if (!acao) yield return $"The confirmation kind '{tipo}' has no action; confirming it would do nothing.";
        }
    }
}
