using Caravana.Game.Avatar;
using Caravana.Game.Inventory;
using Caravana.Platform.Core;
using Caravana.Platform.Ui;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Logistics;

/// <summary>
/// An on-screen pedal or arrow: while pressed it holds a virtual input axis at its value
/// ("Vertical" +1 to accelerate, −1 to brake and reverse; "Horizontal" ±1 to steer), and lets it
/// go back to 0 when released or hidden.
/// </summary>
public sealed class BotaoEixoVirtual : Component
{
    public string eixo = "Vertical";
    public float valor = 1f;
    private PointerEvents? _eventos;

    protected override void Awake()
    {
        _eventos = GetComponent<PointerEvents>() ?? gameObject.AddComponent<PointerEvents>();
        _eventos.onPointerDown.AddListener(_ => World.Input.SetVirtualAxis(eixo, valor));
        _eventos.onPointerUp.AddListener(_ => Soltar());
    }

    private void Soltar()
    {
        // Another control may hold the axis now; only release our own value.
        if (World.Input.GetVirtualAxis(eixo) == valor) World.Input.SetVirtualAxis(eixo, 0f);
    }

    protected override void OnDisable()
    {
        if (_eventos is { IsHeld: true }) _eventos.PointerUp(default);
        Soltar();
    }
}

/// <summary>
/// The on-screen steering wheel: pressed and dragged sideways it steers, the knob showing how
/// far; released it comes back to the centre. Feeds the virtual axis "Horizontal".
/// </summary>
public sealed class VolanteVirtual : Component
{
    public Joystick? joystick;
    private bool _segurando;

    protected override void Awake() => joystick ??= GetComponent<Joystick>();

    protected override void Update()
    {
        if (joystick is null) return;
        if (joystick.IsHeld)
        {
            _segurando = true;
            World.Input.SetVirtualAxis("Horizontal", joystick.Horizontal);
            if (joystick.handle is not null) joystick.handle.anchoredPosition = new System.Numerics.Vector2(joystick.Horizontal * joystick.radius, 0);
        }
        else if (_segurando)
        {
            _segurando = false;
            World.Input.SetVirtualAxis("Horizontal", 0f);
        }
    }

    protected override void OnDisable()
    {
        if (_segurando) World.Input.SetVirtualAxis("Horizontal", 0f);
        _segurando = false;
    }
}

/// <summary>The speed of the vehicle being driven, on the driving panel.</summary>
public sealed class VelocimetroVeiculo : Component
{
    public Text? texto;
    private int _mostrada = -1;

    protected override void Update()
    {
        if (texto is null) return;
        var v = Veiculo.DoAvatar(World);
        int kmh = v is { ligado: true } ? (int)MathF.Round(v.velocidade) : 0;
        if (kmh == _mostrada) return;
        _mostrada = kmh;
        texto.text = T("logistica.velocidade", ("kmh", kmh));
    }
}

/// <summary>
/// The driving prompt under the speedometer: it names the keys, or the pad's stick and buttons
/// while the pad is what the player last used.
/// </summary>
public sealed class DicaDirecao : Component
{
    public static string Teclado => T("logistica.dica_teclado");
    public static string Controle => T("logistica.dica_controle");

    public Text? texto;

    protected override void Update()
    {
        if (texto is null) return;
        string quer = World.Input.GamepadInUse ? Controle : Teclado;
        if (texto.text != quer) texto.text = quer;
    }
}
