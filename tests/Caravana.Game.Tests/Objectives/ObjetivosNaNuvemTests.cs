/*
 * Seeds the device store with objective progress and a login, scripts the server's player and
 * inventory, and checks that the load takes the game data from the server while the objectives
 * still come from the device. The stored id and token send Entrar down the online path, so the
 * store and the scripted replies must be ready before it runs. The save that follows is judged by
 * the fields of the player's POST.
 */
using Caravana.Game.Save;
using Caravana.Game.Account;
using Caravana.Game.Core;
using Caravana.Game.Objectives;

namespace Caravana.Game.Tests.Objectives;

/// <summary>
/// The objectives' progress lives on the device beside the save: a load that takes the player and the
/// items from the cloud keeps it, and the uploads carry exactly the fields they always did.
/// </summary>
public class ObjetivosNaNuvemTests : JogoComServidor
{
    [Fact]
    public void A_load_from_the_cloud_keeps_the_objectives_met_and_a_save_uploads_the_same_fields()
    {
        var p = _m.World.Prefs;
        p.SetString(Salvamento.ChaveFezTutorial, "S");
        // The first two objectives are stored as met, so the current one after the load must be
        // the third, abastecer_gerador. The count of 3 differs from the 2 met, so the two asserts
        // cannot be mistaken for each other.
        p.SetString(Objetivos.Chave, """{"cumpridos":["contratar_funcionario","manutencao"],"contagens":{"manutencoes":3}}""");
        p.SetInt(Conta.ChaveId, 42);
        p.SetString(Conta.ChaveToken, "sessao-de-teste");
        const string jogador = """{"NickName":"Nuvem","Grana":5000,"Energia":7,"LimiteEnergia":20,"FezTutorial":"S"}""";
        const string inventario = """{"MeusItens":[{"Identificador":"AtracaoV1_0","Nome":"Carrossel","Nivel":1,"Status":1,"Base_id":"","LocalVagaBase":-1}]}""";
        // The method is tested first because downloads and uploads share the same paths; without
        // it a POST to Rotas.Jogador would be answered with the player record.
        _servidor.Responder = r => r.Metodo == "POST" ? new RespostaRoteirizada(200, UserData(true))
            : r.Caminho == Rotas.Jogador ? new RespostaRoteirizada(200, UserData(true, jogador)) : new RespostaRoteirizada(200, UserData(true, "", inventario));

        var gm = Entrar();
        Assert.Equal("Nuvem", gm.nickname);
        var obj = Objetivos.Do(_m.World)!;
        Assert.Equal(2, obj.TotalCumpridos);
        Assert.Equal(3, obj.Contagem(Medidas.Manutencoes));
        Assert.Equal("abastecer_gerador", obj.Atual!.id);

        gm.World.Salvamento.SalvarJogo();
        _m.AteOuFalha(() => _m.Log.Recent.Contains("Jogador_post status: true") && _m.Log.Recent.Contains("Inventario_post status: true"), "both uploads");
        var enviado = _servidor.Recebidos.Single(r => r.Metodo == "POST" && r.Caminho == Rotas.Jogador);
        // Names are compared in order, so an added, missing or moved field fails here, objective
        // progress slipping into the upload included.
        Assert.Equal(new[] { "Usuario_id", "NickName", "Grana", "Energia", "LimiteEnergia", "FezTutorial", "geracao" }, enviado.Campos().Select(c => c.Key));
        Assert.Contains("\"manutencao\"", _m.World.Prefs.GetString(Objetivos.Chave));
    }
}
