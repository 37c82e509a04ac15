/*
 * Turns money into owned items, looks, base levels and generator capacity. The class keeps no
 * state of its own: prices, levels and ownership are read from the inventory's records and the
 * game manager, and results are written back there. Purchases and upgrades run in one order: look
 * up, refuse if not applicable, pay, and only then change state, so a refused payment leaves
 * everything as it was.
 */
using Caravana.Game.Ads;
using Caravana.Game.Core;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Inventory;

/// <summary>
/// Purchases and upgrades, on the game manager's money and energy: each re-checks its conditions
/// when confirmed and reports with a toast. GameManager owns one and keeps the operations' names.
/// </summary>
public sealed class Compras(GameManager gm)
{
    private Caravana.Platform.Core.World World => gm.World;

    public void ComprarItem(string id)
    {
        var r = World.Inventario.MeuItem(id);
        if (r is null) return;
        if (r.Status != StatusItem.NaoPossui) { World.Alertas.Alerta(T("inventario.ja_tem_item"), "alerta", ""); return; }
        if (!gm.TentarPagar(r.preco)) return;
        r.Status = StatusItem.Possui;
        World.Alertas.Alerta(T("inventario.comprado"), "", "");
        // Checked after Status is set, so the purchase that completes the starter pair counts.
        if (World.Inventario.IniciaisCompradas()) World.Tutorial.Mostrar(1);
    }

    public void ComprarSkin(string id)
    {
        var r = World.Inventario.MeuItem(id);
        if (r is null) return;
        // A look already owned is put on without paying again.
        if (r.Status != StatusItem.NaoPossui)
        {
            World.SpawnDeItens.TrocarSkin(id, r);
            World.Alertas.Alerta(T("inventario.skin_selecionada"), "", "");
            return;
        }
        // A look has its own wording for the same refusal.
        if (!gm.Carteira.TentarPagar(r.preco, LivroCaixa.Compra, T("menu.sem_grana_comprar"))) return;
        World.SpawnDeItens.TrocarSkin(id, r);
        World.Alertas.Alerta(T("inventario.skin_comprada"), "", "");
    }

    public void MelhorarBase(string id)
    {
        var r = Array.Find(World.Inventario.bases, b => b.id == id);
        if (r is null) return;
        // The current level doubles as the price index: level 0 pays entry 0 and becomes 1, level
        // 1 pays entry 1 and becomes 2, and level 2 is refused.
        int n = r.nivel;
        if (n > 1) { World.Alertas.Alerta(T("dialogo.base_nivel_maximo"), "alerta", ""); return; }
        int preco = gm.preco_melhorar_base[n];
        if (!gm.TentarPagar(preco)) return;
        r.nivel = n + 1;
        if (gm.World.Has<UnidadePark>()) World.UnidadePark.VerificarBase();
        World.Alertas.Alerta(T("inventario.novo_nivel_unidade"), "", "");
    }

    public void AbastecerGerador()
    {
        if (gm.energia >= gm.limite_energia) { World.Alertas.Alerta(T("inventario.gerador_ja_abastecido"), "alerta", ""); return; }
        if (gm.World.Has<Anuncios>()) World.Anuncios!.ShowInterstitialAd();
        // Charges only for the missing units, so it must be computed before energia is filled:
        // limit 40, energy 25 and unit cost 3 give 45.
        int c = (gm.limite_energia - gm.energia) * gm.custo_abastecer_gerador;
        gm.energia = gm.limite_energia;
        gm.AtualizarHUD();
        gm.SetGrana(-c, LivroCaixa.Gerador);
        World.Alertas.DesfixarMensagem();
        World.Alertas.Alerta(T("inventario.gerador_abastecido", ("custo", Dinheiro(c))), "", "");
    }

    public void MelhorarGerador()
    {
        // Capacity itself marks the tier, 10 to 40 to 80; another value returns without charge or
        // message. Stored energy is not raised, so 10 of 10 becomes 10 of 40.
        int indice, novo;
        switch (gm.limite_energia)
        {
            case 80: World.Alertas.Alerta(T("inventario.gerador_nivel_maximo"), "alerta", ""); return;
            case 40: indice = 1; novo = 80; break;
            case 10: indice = 0; novo = 40; break;
            default: return;
        }
        if (!gm.TentarPagar(gm.preco_melhorar_gerador[indice])) return;
        gm.limite_energia = novo;
        gm.AtualizarHUD();
        World.Alertas.Alerta(T("inventario.gerador_melhorado"), "", "");
    }
}
