using Caravana.Game.Attractions;
using Caravana.Game.Content;
using Caravana.Game.Inventory;
using Caravana.Platform.Audio;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;

namespace Caravana.Game.DayNight;

/// <summary>
/// The day-night cycle, on the sun's object: the sun turns at a constant speed, the hour follows
/// from its angle, the scene switches between the day and night looks, the street lights and the
/// night glow follow the hour, and at each midnight the staffed rides and stalls are paid.
/// The sun's angle is saved with the game; the hour and the midnight flag are recomputed from it.
/// </summary>
public sealed class DiaNoite : Component
{

    public const string ChaveRotacaoSol = "RotacaoSol";
    public const string TagLuzPoste = "LuzPoste";

    public Light? directional_light;
    /// <summary>The scene's post-processing and lighting settings (bloom, fog, reflections).</summary>
    public RenderSettings? volume;
    public Color fog_dia;
    public Color fog_noite;
    /// <summary>Degrees the sun turns per second of game time.</summary>
    public float duracao_dia = 0.25f;
    /// <summary>The fixed rules: night by angle, day hours, the values each side.</summary>
    public RegrasDiaNoite regras = new();
    public float tempo_atual;
    public AudioSource? ouvindo_passaros_ambiente;
    public float rotacao_sol;
    public float velocidade_rotacao;
    public int hora, minutos;
    /// <summary>0 outside the first hour of the day; 1 on its first frame; 2 once that midnight's wages are paid.</summary>
    public int virou_dia;
    public string texto_hora = "", texto_minuto = "";
    public GameObject[] luzes_postes = Array.Empty<GameObject>();

    /// <summary>An hour to start at instead of the saved angle (the "--hora" option, for trying things out).</summary>
    public float? hora_inicial;

    /// <summary>The look between the rules (sky, ambient, light colours), applied after them each frame.</summary>
    public VisualDoCeu? visual;

    protected override void Awake() => this.Register();

    protected override void Start()
    {
        virou_dia = 0;
        directional_light = GetComponent<Light>();
        volume ??= World.RenderSettings;
        if (World.Prefs.HasKey(ChaveRotacaoSol)) rotacao_sol = AnguloValido(World.Prefs.GetFloat(ChaveRotacaoSol));
        if (hora_inicial is { } h) rotacao_sol = ((h * 15f - 90f) % 360f + 360f) % 360f;
        tempo_atual = HoraDoAngulo(rotacao_sol);
        transform.eulerAngles = new System.Numerics.Vector3(rotacao_sol, -30f, 0f);
        luzes_postes = World.FindGameObjectsWithTag(TagLuzPoste);
    }

    protected override void Update()
    {
        RotacaoDoSol();
        VirouDia();
    }

    private void RotacaoDoSol()
    {
        velocidade_rotacao = duracao_dia * World.deltaTime;

        // The look is decided on the angle before this frame's turn.
        bool noite = rotacao_sol >= regras.angulo_noite_inicio && rotacao_sol <= regras.angulo_noite_fim;
        if (directional_light is not null) directional_light.intensity = noite ? regras.intensidade_sol_noite : regras.intensidade_sol_dia;
        if (volume is not null)
        {
            volume.fogColor = noite ? fog_noite : fog_dia;
            volume.reflectionIntensity = noite ? regras.reflexo_noite : regras.reflexo_dia;
        }

        rotacao_sol = TempoDeRotacao();
        // Set rather than turned by the step, so the orientation never drifts from the saved angle.
        transform.eulerAngles = new System.Numerics.Vector3(rotacao_sol, -30f, 0f);

        tempo_atual = HoraDoAngulo(rotacao_sol);

        if (tempo_atual > regras.hora_dia_inicio && tempo_atual < regras.hora_dia_fim)
        {
            IntensidadeLuzesPostes(regras.intensidade_postes_dia);
            if (volume is not null) volume.bloomIntensity = regras.bloom_dia;
            if (ouvindo_passaros_ambiente is not null && !ouvindo_passaros_ambiente.isPlaying) ouvindo_passaros_ambiente.Play();
        }
        else
        {
            IntensidadeLuzesPostes(regras.intensidade_postes_noite);
            if (volume is not null) volume.bloomIntensity = regras.bloom_noite;
            if (ouvindo_passaros_ambiente is not null && ouvindo_passaros_ambiente.isPlaying) ouvindo_passaros_ambiente.Stop();
        }

        if (tempo_atual >= 0f && tempo_atual < 1f) { if (virou_dia == 0) virou_dia = 1; }
        else virou_dia = 0;

        visual?.Aplicar(this);
    }

    /// <summary>Angle 0 is 06:00, 90 noon, 180 18:00 and 270 midnight (24:00, since 24 is not above 24).</summary>
    public static float HoraDoAngulo(float angulo)
    {
        float h = (angulo + 90f) * 24f / 360f;
        if (h > 24f) h -= 24f;
        return h;
    }

    /// <summary>A stored angle outside 0..360 (an edited or damaged store) is brought back into the turn.</summary>
    private float AnguloValido(float angulo)
    {
        if (angulo >= 0f && angulo <= 360f) return angulo;
        float corrigido = float.IsFinite(angulo) ? ((angulo % 360f) + 360f) % 360f : 0f;
        World.Log.Warn($"The stored sun angle {angulo} is outside 0..360; using {corrigido}.");
        return corrigido;
    }

    /// <summary>Advances the angle by this frame's step, keeping it at or below 360.</summary>
    private float TempoDeRotacao()
    {
        float r = rotacao_sol + velocidade_rotacao;
        if (r > 360f) r -= 360f;
        return r;
    }

    public void IntensidadeLuzesPostes(float intensidade)
    {
        foreach (var poste in luzes_postes)
            if (poste != null && poste.GetComponent<Light>() is { } luz) luz.intensity = intensidade;
    }

    /// <summary>At the first frame of a new day, every staffed ride and stall in the scene pays its employee.</summary>
    private void VirouDia()
    {
        if (virou_dia != 1) return;
        var inventario = World.Inventario;
        if (InThisWorld(inventario))
            foreach (var reboque in inventario.reboques_em_cena)
            {
                if (reboque == null) continue;
                reboque.GetComponent<Atracao>()?.PagarFuncionario();
                reboque.GetComponent<Barraca>()?.PagarFuncionario();
            }
        virou_dia = 2;
    }

    /// <summary>The clock as two-digit hours and minutes, e.g. 6.5 gives "06:30".</summary>
    public string HoraNoJogo()
    {
        hora = (int)MathF.Floor(tempo_atual);
        minutos = (int)MathF.Floor((tempo_atual - hora) * 60f);
        texto_hora = hora <= 9 ? "0" + hora : hora.ToString(System.Globalization.CultureInfo.InvariantCulture);
        texto_minuto = minutos <= 9 ? "0" + minutos : minutos.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texto_hora + ":" + texto_minuto;
    }

    public void SalvarRotacaoSol() => World.Prefs.SetFloat(ChaveRotacaoSol, rotacao_sol);

    protected override void OnDestroy()
    {
        this.Unregister();
    }
}
