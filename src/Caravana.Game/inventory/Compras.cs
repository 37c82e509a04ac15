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
    public void ComprarItem(string id)
    {
        var r = Inventario.Instance.MeuItem(id);
        if (r is null) return;
        if (r.status != 0) { Alertas.Instancia.Alerta("Você já tem esse item.", "alerta", ""); return; }
        if (gm.grana < r.preco) { Alertas.Instancia.Alerta("Você não tem grana suficiente.", "alerta", ""); return; }
        r.status = 1;
        gm.SetGrana(-r.preco, LivroCaixa.Compra);
        Alertas.Instancia.Alerta("Comprado com sucesso!", "", "");
        if (GameManager.IniciaisCompradas()) Tutorial.Instancia.Mostrar(1);
    }

    public void ComprarSkin(string id)
    {
        var r = Inventario.Instance.MeuItem(id);
        if (r is null) return;
        if (r.status != 0)
        {
            gm.TrocarSkin(id, r);
            Alertas.Instancia.Alerta("Selecionada com sucesso!", "", "");
            return;
        }
        if (gm.grana < r.preco) { Alertas.Instancia.Alerta("Você não tem grana suficiente para comprar.", "alerta", ""); return; }
        gm.TrocarSkin(id, r);
        gm.SetGrana(-r.preco, LivroCaixa.Compra);
        Alertas.Instancia.Alerta("Comprada com sucesso!", "", "");
    }

    public void MelhorarBase(string id)
    {
        var r = Array.Find(Inventario.Instance.bases, b => b.id == id);
        if (r is null) return;
        int n = r.nivel;
        if (n > 1) { Alertas.Instancia.Alerta("Sua Unidade já está no Nível máximo.", "alerta", ""); return; }
        int preco = gm.preco_melhorar_base[n];
        if (gm.grana < preco) { Alertas.Instancia.Alerta("Você não tem grana suficiente.", "alerta", ""); return; }
        r.nivel = n + 1;
        if (gm.InThisWorld(UnidadePark.Instance)) UnidadePark.Instance.VerificarBase();
        gm.SetGrana(-preco, LivroCaixa.Compra);
        Alertas.Instancia.Alerta("Novo Nível da Unidade!", "", "");
    }

    public void AbastecerGerador()
    {
        if (gm.energia >= gm.limite_energia) { Alertas.Instancia.Alerta("Seu Gerador já está abastecido.", "alerta", ""); return; }
        if (gm.InThisWorld(Anuncios.Instance)) Anuncios.Instance!.ShowInterstitialAd();
        int c = (gm.limite_energia - gm.energia) * gm.custo_abastecer_gerador;
        gm.energia = gm.limite_energia;
        gm.AtualizarHUDPublico();
        gm.SetGrana(-c, LivroCaixa.Gerador);
        Alertas.Instancia.DesfixarMensagem();
        Alertas.Instancia.Alerta("Gerador abastecido! -G$ " + c.ToString(CultureInfo.InvariantCulture), "", "");
    }

    public void MelhorarGerador()
    {
        int indice, novo;
        switch (gm.limite_energia)
        {
            case 80: Alertas.Instancia.Alerta("Sua Gerador já está no Nível máximo.", "alerta", ""); return;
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
            Alertas.Instancia.Alerta("Gerador Melhorado!", "", "");
        }
        else Alertas.Instancia.Alerta("Você não tem grana suficiente.", "alerta", "");
    }
}
