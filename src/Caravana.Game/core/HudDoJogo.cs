using System.Collections;
using System.Globalization;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;

namespace Caravana.Game.Core;

/// <summary>
/// The HUD's side of the game core: the panels and readouts the HUD builder hands it, the money
/// and energy readouts, and the one-panel-at-a-time switch. GameManager owns this and keeps the
/// operations' names (<c>ExibirHUD</c>, <c>AtualizarHUD</c>).
/// </summary>
public sealed class HudDoJogo(GameManager gm)
{
    // ---- the panels and readouts (content) ----
    public GameObject[] hud = Array.Empty<GameObject>();
    public GameObject? hud_gameplay;
    public GameObject? botao_bonus;
    public Canvas? hud_carregando;
    public Text? texto_energia;
    public Text? texto_grana;
    public Text? texto_dormindo;
    public Image? barra_energia;

    /// <summary>The loading screen over everything (a load starting or leaving the scene).</summary>
    public void MostrarCarregando()
    {
        if (hud_carregando is not null) hud_carregando.enabled = true;
    }

    /// <summary>The load is done: the loading screen gives way to the game's interface, which takes presses.</summary>
    public void MostrarJogo()
    {
        if (hud_carregando is not null) hud_carregando.enabled = false;
        if (hud_gameplay is null) return;
        if (hud_gameplay.GetComponent<Canvas>() is { } c) c.enabled = true;
        if (hud_gameplay.GetComponent<GraphicRaycaster>() is { } r) r.enabled = true;
    }

    public void Atualizar()
    {
        if (texto_energia is not null)
            texto_energia.text = gm.energia.ToString(CultureInfo.InvariantCulture) + "/" + gm.limite_energia.ToString(CultureInfo.InvariantCulture);
        if (texto_grana is not null)
        {
            texto_grana.color = gm.grana >= 0 ? Color.White : Color.Red;
            texto_grana.text = gm.grana.ToString(CultureInfo.InvariantCulture);
        }
        if (gm.limite_energia != 0 && barra_energia is not null)
        {
            barra_energia.fillAmount = gm.energia / (float)gm.limite_energia;
            barra_energia.color = AvisoGerador.Cor(gm);
        }
    }

    /// <summary>Shows the named panel and hides the others; hidden panels are switched off 0.2 s later.</summary>
    public void Exibir(string nome_hud)
    {
        foreach (var painel in hud)
        {
            if (painel == null) continue;
            var canvas = painel.GetComponent<Canvas>();
            var raycaster = painel.GetComponent<GraphicRaycaster>();
            if (painel.name == nome_hud)
            {
                if (canvas is not null) canvas.enabled = true;
                if (raycaster is not null) raycaster.enabled = true;
                painel.SetActive(true);
            }
            else
            {
                if (canvas is not null) canvas.enabled = false;
                if (raycaster is not null) raycaster.enabled = false;
                gm.StartCoroutine(TempoDesativar(nome_hud));
            }
        }
    }

    /// <summary>Whether the named panel is the one on show.</summary>
    public bool Visivel(string nome_hud) =>
        Array.Find(hud, p => p != null && p.name == nome_hud)?.GetComponent<Canvas>() is { enabled: true };

    private IEnumerator TempoDesativar(string nome_hud)
    {
        yield return new WaitForSeconds(0.2f);
        if (nome_hud == "") yield break;
        foreach (var painel in hud)
        {
            if (painel == null || painel.name == nome_hud) continue;
            var canvas = painel.GetComponent<Canvas>();
            if (canvas is null || !canvas.enabled) painel.SetActive(false);
        }
    }
}
