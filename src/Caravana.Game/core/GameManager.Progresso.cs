using Caravana.Game.Inventory;
using Caravana.Game.Save;
using Caravana.Platform.Storage;

namespace Caravana.Game.Core;

// Whether the progress on screen differs from the last save: leaving asks first when it does.
public sealed partial class GameManager
{
    private long? _impressaoSalva;

    /// <summary>Something a save would write has changed since the load or the last save.</summary>
    public bool ProgressoNaoSalvo => CarregamentoConcluido && _impressaoSalva is { } salva && salva != Impressao();

    /// <summary>The progress on screen is what the store holds (just loaded, or just saved).</summary>
    public void MarcarSalvo()
    {
        _impressaoSalva = Impressao();
        GetComponent<SalvamentoAutomatico>()?.Recomecar();
    }

    /// <summary>
    /// After the load the placed objects write their first poses back into their records over the
    /// next frames: what they settle to is the loaded progress, nothing the player did.
    /// </summary>
    private System.Collections.IEnumerator MarcarCarregado()
    {
        for (int i = 0; i < 3; i++) yield return null;
        if (_impressaoSalva is null) MarcarSalvo();
    }

    /// <summary>A fingerprint of what a save writes: the player's keys and every item's fields.</summary>
    private long Impressao()
    {
        var marca = new Impressao();
        marca.SetString(ChaveNickName, nickname);
        marca.SetInt(ChaveGrana, grana);
        marca.SetInt(ChaveEnergia, energia);
        marca.SetInt(ChaveLimiteEnergia, limite_energia);
        marca.SetString(ChaveFezTutorial, fez_tutorial);
        if (World.Has<Inventario>())
            foreach (var tabela in World.Inventario.Tabelas())
                foreach (var r in tabela) CamposDoItem.Salvar(marca, r);
        return marca.Valor;
    }
}

/// <summary>A store that keeps nothing but a running hash of what is written to it, in order.</summary>
internal sealed class Impressao : IPreferenceStore
{
    private HashCode _hash;
    public long Valor => _hash.ToHashCode();

    public int GetInt(string key, int defaultValue = 0) => defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => defaultValue;
    public string GetString(string key, string defaultValue = "") => defaultValue;
    public void SetInt(string key, int value) => _hash.Add(HashCode.Combine(key, value));
    // Centimetres: a parked body settling by a hair is no progress to lose.
    public void SetFloat(string key, float value) => _hash.Add(HashCode.Combine(key, MathF.Round(value * 100f)));
    public void SetString(string key, string value) => _hash.Add(HashCode.Combine(key, value));
    public bool HasKey(string key) => false;
    public void DeleteKey(string key) { }
    public void DeleteAll() { }
    public IPreferenceBatch BeginBatch(bool durable = false) => new SemLote();

    private sealed class SemLote : IPreferenceBatch
    {
        public void Commit() { }
        public void Dispose() { }
    }
}
