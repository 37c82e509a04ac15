using System.Globalization;
using Caravana.Game.Ads;
using Caravana.Game.Core;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;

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
        if (r.status != 0) { World.Alertas.Alerta("Você já tem esse item.", "alerta", ""); return; }
        if (gm.grana < r.preco) { World.Alertas.Alerta("Você não tem grana suficiente.", "alerta", ""); return; }
        r.status = 1;
        gm.SetGrana(-r.preco, LivroCaixa.Compra);
        World.Alertas.Alerta("Comprado com sucesso!", "", "");
        if (gm.IniciaisCompradas()) World.Tutorial.Mostrar(1);
    }

    public void ComprarSkin(string id)
    {
        var r = World.Inventario.MeuItem(id);
        if (r is null) return;
        if (r.status != 0)
        {
            gm.TrocarSkin(id, r);
            World.Alertas.Alerta("Selecionada com sucesso!", "", "");
            return;
        }
        if (gm.grana < r.preco) { World.Alertas.Alerta("Você não tem grana suficiente para comprar.", "alerta", ""); return; }
        gm.TrocarSkin(id, r);
        gm.SetGrana(-r.preco, LivroCaixa.Compra);
        World.Alertas.Alerta("Comprada com sucesso!", "", "");
    }

    public void MelhorarBase(string id)
    {
        var r = Array.Find(World.Inventario.bases, b => b.id == id);
        if (r is null) return;
        int n = r.nivel;
        if (n > 1) { World.Alertas.Alerta("Sua Unidade já está no Nível máximo.", "alerta", ""); return; }
        int preco = gm.preco_melhorar_base[n];
        if (gm.grana < preco) { World.Alertas.Alerta("Você não tem grana suficiente.", "alerta", ""); return; }
        r.nivel = n + 1;
        if (gm.World.Has<UnidadePark>()) World.UnidadePark.VerificarBase();
        gm.SetGrana(-preco, LivroCaixa.Compra);
        World.Alertas.Alerta("Novo Nível da Unidade!", "", "");
    }

    public void AbastecerGerador()
    {
        if (gm.energia >= gm.limite_energia) { World.Alertas.Alerta("Seu Gerador já está abastecido.", "alerta", ""); return; }
        if (gm.World.Has<Anuncios>()) World.Anuncios!.ShowInterstitialAd();
        int c = (gm.limite_energia - gm.energia) * gm.custo_abastecer_gerador;
        gm.energia = gm.limite_energia;
        gm.AtualizarHUDPublico();
        gm.SetGrana(-c, LivroCaixa.Gerador);
        World.Alertas.DesfixarMensagem();
        World.Alertas.Alerta("Gerador abastecido! -G$ " + c.ToString(CultureInfo.InvariantCulture), "", "");
    }

    public void MelhorarGerador()
    {
        int indice, novo;
        switch (gm.limite_energia)
        {
            case 80: World.Alertas.Alerta("Sua Gerador já está no Nível máximo.", "alerta", ""); return;
            case 40: indice = 1; novo = 80; break;
            case 10: indice = 0; novo = 40; break;
            default: return;
        }
        int p = gm.preco_melhorar_gerador[indice];
        if (gm.grana >= p)
        {
            gm.SetGrana(-p, LivroCaixa.Compra);
            gm.limite_energia = novo;
            gm.AtualizarHUDPublico();
            World.Alertas.Alerta("Gerador Melhorado!", "", "");
        }
        else World.Alertas.Alerta("Você não tem grana suficiente.", "alerta", "");
    }
}
