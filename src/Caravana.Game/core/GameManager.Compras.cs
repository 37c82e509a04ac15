using System.Globalization;
using Caravana.Game.Ads;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;

namespace Caravana.Game.Core;

// Purchases and upgrades: each re-checks its conditions when confirmed and reports with a toast.
public sealed partial class GameManager
{
    public void ComprarItem(string id)
    {
        var r = Inventario.Instance.MeuItem(id);
        if (r is null) return;
        if (r.status != 0) { Alertas.Instancia.Alerta("Você já tem esse item.", "alerta", ""); return; }
        if (grana < r.preco) { Alertas.Instancia.Alerta("Você não tem grana suficiente.", "alerta", ""); return; }
        r.status = 1;
        SetGrana(-r.preco);
        Alertas.Instancia.Alerta("Comprado com sucesso!", "", "");
        if (IniciaisCompradas()) Tutorial.Instancia.Mostrar(1);
    }

    public void ComprarSkin(string id)
    {
        var r = Inventario.Instance.MeuItem(id);
        if (r is null) return;
        if (r.status != 0)
        {
            StartCoroutine(ResetarListaDeSkins(id, r));
            Alertas.Instancia.Alerta("Selecionada com sucesso!", "", "");
            return;
        }
        if (grana < r.preco) { Alertas.Instancia.Alerta("Você não tem grana suficiente para comprar.", "alerta", ""); return; }
        StartCoroutine(ResetarListaDeSkins(id, r));
        SetGrana(-r.preco);
        Alertas.Instancia.Alerta("Comprada com sucesso!", "", "");
    }

    public void MelhorarBase(string id)
    {
        var r = Array.Find(Inventario.Instance.bases, b => b.id == id);
        if (r is null) return;
        int n = r.nivel;
        if (n > 1) { Alertas.Instancia.Alerta("Sua Unidade já está no Nível máximo.", "alerta", ""); return; }
        int preco = preco_melhorar_base[n];
        if (grana < preco) { Alertas.Instancia.Alerta("Você não tem grana suficiente.", "alerta", ""); return; }
        r.nivel = n + 1;
        if (InThisWorld(UnidadePark.Instance)) UnidadePark.Instance.VerificarBase();
        SetGrana(-preco);
        Alertas.Instancia.Alerta("Novo Nível da Unidade!", "", "");
    }

    public void AbastecerGerador()
    {
        if (energia >= limite_energia) { Alertas.Instancia.Alerta("Seu Gerador já está abastecido.", "alerta", ""); return; }
        if (InThisWorld(Anuncios.Instance)) Anuncios.Instance!.ShowInterstitialAd();
        int c = (limite_energia - energia) * custo_abastecer_gerador;
        energia = limite_energia;
        AtualizarHUD();
        SetGrana(-c, LivroCaixa.Gerador);
        Alertas.Instancia.DesfixarMensagem();
        Alertas.Instancia.Alerta("Gerador abastecido! -G$ " + c.ToString(CultureInfo.InvariantCulture), "", "");
    }

    public void MelhorarGerador()
    {
        int indice, novo;
        switch (limite_energia)
        {
            case 80: Alertas.Instancia.Alerta("Sua Gerador já está no Nível máximo.", "alerta", ""); return;
            case 40: indice = 1; novo = 80; break;
            case 10: indice = 0; novo = 40; break;
            default: return;
        }
        int p = preco_melhorar_gerador[indice];
        if (grana >= p)
        {
            SetGrana(-p);
            limite_energia = novo;
            AtualizarHUD();
            Alertas.Instancia.Alerta("Gerador Melhorado!", "", "");
        }
        else Alertas.Instancia.Alerta("Você não tem grana suficiente.", "alerta", "");
    }
}
