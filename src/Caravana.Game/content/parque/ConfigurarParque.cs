/*
 * Fills in a ride or stall component from two sources: the data entry looked up by model name, and
 * objects found by name under the component's transform. The geometry must therefore already exist
 * when either entry point runs. Rides also get objects created here, namely seats, entrances, an
 * exit and a siren, while stalls take their entrances from numbered objects in the model. A part
 * that ride data names but the model lacks throws, whereas missing lamps, smoke or booth leave an
 * empty array or null.
 */
using System.Numerics;
using Caravana.Game.Attractions;
using Caravana.Game.Content.Templates;
using Caravana.Platform.Audio;
using Caravana.Game.Content;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;

namespace Caravana.Game.Content.Parque;

/// <summary>
/// Hands a built ride or stall model what it runs with: its data (colours, motion clips, seats,
/// entrances, exit) and the named pieces of the model (lamps, blinking lights, smoke, booth,
/// camera viewpoints). Called by the templates once their geometry is built.
/// </summary>
public static class ConfigurarParque
{
    public static void Atracao(Atracao a, string modelo)
    {
        var info = ConteudoParque.Atracao(modelo);
        var raiz = a.transform;
        a.controles_simples = info.controles_simples;
        a.cor_luz_apagada = ConteudoParque.Cor(info.cor_luz_apagada);
        a.cor_luz_parada = ConteudoParque.Cor(info.cor_luz_parada);
        a.cor_luz_ligada1 = info.cor_luz_ligada1.Select(ConteudoParque.Cor).ToArray();
        a.cor_luz_ligada2 = info.cor_luz_ligada2.Select(ConteudoParque.Cor).ToArray();
        a.luz1 = Materiais(raiz, PecasReboque.Lampada1);
        a.luz2 = Materiais(raiz, PecasReboque.Lampada2);
        a.luzes_paradas = Materiais(raiz, PecasReboque.LampadaFixa);
        // Numbered objects without a Light are dropped, so an index here can differ from the
        // number in the object's name.
        a.luz_que_pisca = Numerados(raiz, PecasReboque.LuzPisca).Select(t => t.gameObject.GetComponent<Light>()!).Where(l => l is not null).ToArray();
        a.fumaca = raiz.FindDeep(PecasReboque.Fumaca)?.gameObject.GetComponent<ParticleEmitter>();
        a.posicao_personagem_cabine = raiz.FindDeep(PecasReboque.Cabine);
        a.posicao_camera = Numerados(raiz, PecasReboque.Camera).ToArray();

        a.animacoes = info.animacoes.Select(c => MovimentosAtracao.Animar(Parte(raiz, c.parte, modelo), c)).ToArray();
        // Seats become children of the parts they sit on, so they follow any movement of those
        // parts.
        a.posicao_visitantes = Assentos(raiz, info.assentos, modelo);
        // Reuses the model's "Entradas" object if found; otherwise creates one at the root's
        // origin, so the entrance coordinates below are relative to whichever is used.
        var entradas = raiz.Find("Entradas")?.gameObject ?? NovoPonto(raiz, "Entradas", Vector3.Zero, 0).gameObject;
        a.entrada_visitante = info.entradas.Select((p, i) => NovoPonto(entradas.transform, PecasReboque.Entrada + i, P(p), p[3]).gameObject).ToArray();
        // Entrance and exit entries need four numbers: x, y, z and a yaw in degrees. A shorter
        // array fails on the index.
        a.posicao_saida_visitantes = NovoPonto(raiz, PecasReboque.SaidaVisitantes, P(info.saida), info.saida[3]);

        var sirene = NovoPonto(raiz, "Sirene", new Vector3(0, 3, 0), 0).gameObject;
        sirene.tag = "AudioGeral";
        var fonte = sirene.AddComponent<AudioSource>();
        fonte.maxDistance = 60f;
        a.ouvinte = fonte;
        a.audio_sirene = Sons.Siren();
    }

    public static void Barraca(Barraca b, string modelo)
    {
        var info = ConteudoParque.Barraca(modelo);
        var raiz = b.transform;
        b.limite_recursos = info.limite_recursos;
        b.cor_luz_apagada = ConteudoParque.Cor(info.cor_luz_apagada);
        b.cor_luz_ligada1 = info.cor_luz_ligada1.Select(ConteudoParque.Cor).ToArray();
        b.cor_luz_ligada2 = info.cor_luz_ligada2.Select(ConteudoParque.Cor).ToArray();
        b.luz1 = Materiais(raiz, PecasReboque.Lampada1);
        b.luz2 = Materiais(raiz, PecasReboque.Lampada2);
        // Derived from the first lamp group alone; a stall with lamps just in the second group
        // counts as having no lights.
        b.com_luzes = b.luz1.Length > 0;
        b.posicao_personagem_cabine = raiz.FindDeep(PecasReboque.Cabine);
        b.posicao_personagem_sair_cabine = raiz.FindDeep(PecasReboque.SaidaCabine);
        b.entrada_visitante = Numerados(raiz, PecasReboque.Entrada).Select(t => t.gameObject).ToArray();
    }

    private static Vector3 P(float[] p) => new(p[0], p[1], p[2]);

    /// <summary>
    /// Position and yaw are relative to the parent. Yaw is in degrees about the vertical axis: 90
    /// turns local +Z towards the parent's +X.
    /// </summary>
    private static Transform NovoPonto(Transform pai, string nome, Vector3 pos, float yaw)
    {
        var go = pai.gameObject.World.CreateObject(nome, pai);
        go.transform.localPosition = pos;
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        return go.transform;
    }

    /// <summary>
    /// Stops with the ride and part names in the message, so a mismatch between data and model
    /// shows up while building.
    /// </summary>
    private static Transform Parte(Transform raiz, string nome, string modelo) =>
        raiz.FindDeep(nome) ?? throw new InvalidDataException($"{ConteudoParque.ArquivoAtracoes}: ride '{modelo}' names the part '{nome}', which its model does not have.");

    /// <summary>Seats in filling order: one on each named part, or a list on one part.</summary>
    private static Transform[] Assentos(Transform raiz, AssentosInfo info, string modelo)
    {
        var assentos = new List<Transform>();
        if (info.lista is not null)
        {
            var parte = Parte(raiz, info.em, modelo);
            // The count is read before the seat is added, so suffixes start at "00" and the third
            // seat gets "02". An empty list gives no seats and no error.
            foreach (var p in info.lista) assentos.Add(NovoPonto(parte, PecasReboque.Assento + assentos.Count.ToString("00"), P(p), 0));
        }
        else
        {
            // A name ending in '_' acts as a prefix: "Carro_" matches "Carro_0" and "Carro_1",
            // while "Carro" matches that exact name alone.
            var partes = MovimentosAtracao.Descendentes(raiz, n => n == info.em || (info.em.EndsWith('_') && n.StartsWith(info.em, StringComparison.Ordinal)));
            if (partes.Count == 0) throw new InvalidDataException($"{ConteudoParque.ArquivoAtracoes}: ride '{modelo}' seats visitors on '{info.em}', which its model does not have.");
            // Every matched part gets one seat at the same local offset, so the data must supply a
            // position whenever it has no list.
            foreach (var parte in partes) assentos.Add(NovoPonto(parte, PecasReboque.Assento + assentos.Count.ToString("00"), P(info.pos!), 0));
        }
        return assentos.ToArray();
    }

    /// <summary>Descendants named prefix + 0, 1, 2… in that order.</summary>
    private static List<Transform> Numerados(Transform raiz, string prefixo)
    {
        // Sorting uses the parsed number, so suffix 10 comes after 2, which text order would
        // reverse. Names whose remainder is not an integer are skipped, and gaps in the numbering
        // close up in the result.
        var lista = new List<(int n, Transform t)>();
        foreach (var t in MovimentosAtracao.Descendentes(raiz, n => n.StartsWith(prefixo, StringComparison.Ordinal)))
            if (int.TryParse(t.gameObject.name.AsSpan(prefixo.Length), out var n)) lista.Add((n, t));
        return lista.OrderBy(x => x.n).Select(x => x.t).ToList();
    }

    /// <summary>
    /// Materials in the objects' number order; objects without a renderer or material are left out,
    /// and no match gives an empty array, not null.
    /// </summary>
    private static Material[] Materiais(Transform raiz, string prefixo) =>
        Numerados(raiz, prefixo).Select(t => t.gameObject.GetComponent<MeshRenderer>()?.material).Where(m => m is not null).Select(m => m!).ToArray();
}
