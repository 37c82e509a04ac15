/*
 * Builds the towing trucks in code, turning each record in a small table into a complete game
 * object. Registrar hands Modelos one builder per record plus one for the small body used when
 * nothing is towed. Construir derives shared reference heights and lengths from the record, then
 * adds the mesh, physics body, colliders, hinge, wheels, entry portals and sound sources, and
 * finally wires these into a Veiculo component. Carroceria draws the visible body from the same
 * reference values, so mesh and colliders stay aligned. Construir looks up the SemReboque model by
 * name, so that model must be registered by the time a truck is built.
 */
using System.Numerics;
using Caravana.Game.Logistics;
using Caravana.Platform.Audio;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;
using Caravana.Platform.Rendering;
using static Caravana.Game.Content.Templates.Pecas;
using CoreWorld = Caravana.Platform.Core.World;

namespace Caravana.Game.Content.Templates;

/// <summary>
/// The towing trucks. The root stands on the ground between the axles, facing +Z; child 0 is
/// the body, child 1 the place the driver gets out. The hitch ball is at the rear and the hitch
/// point (where a trailer's drawbar tip goes) on the ground under it. The starter truck is light
/// and slow; the dearer ones are heavier, stronger and faster.
/// </summary>
public static class ModelosVeiculos
{
    /// <summary>
    /// These strings are both the keys given to Modelos and the names of the created objects, so
    /// renaming one affects lookups by either.
    /// </summary>
    public const string PeDeBoi = "Caminhao_PeDeBoi";
    public const string Valente = "Caminhao_Valente";
    public const string Trovao = "Caminhao_Trovao";
    public const string SemReboque = "Veiculo_SemReboque";

    /// <summary>Driving values of one truck: motor torque per driven wheel (N·m), steering angle (°), top speed (km/h), mass (kg).</summary>
    public sealed record Ficha(string nome, float torque, float angulo_giro, float velocidade_maxima, float massa, Color cor, Color cor2,
        float raioRoda, float[] eixosTraseiros, float largura, float alturaCabine);

    /// <summary>
    /// Torque is per driven wheel, so compare totals: Trovao's 3300 looks weaker than Valente's
    /// 3600, but four rear wheels give 13200 N·m against 7200 from two. Each entry in the rear axle
    /// array adds one pair of wheels and raises the wheel count that shares the weight.
    /// </summary>
    public static readonly Ficha[] Fichas =
    {
        new(PeDeBoi, 2300f, 32f, 45f, 3400f, Color.Hex(0xF2C94C), Color.Hex(0x3D8BFD), 0.48f, new[] { -1.7f }, 2.2f, 2.6f),
        new(Valente, 3600f, 30f, 60f, 4300f, Color.Hex(0x3D8BFD), Color.Hex(0xF7F8FA), 0.5f, new[] { -1.7f }, 2.3f, 2.8f),
        new(Trovao, 3300f, 29f, 75f, 5400f, Color.Hex(0xE5484D), Color.Hex(0x2B2F36), 0.52f, new[] { -1.3f, -2.55f }, 2.4f, 3.0f),
    };

    /// <summary>
    /// Shared by all the trucks: the cab, the nose and the front fenders are placed from this axle,
    /// so moving it shifts them together and also changes the bed length.
    /// </summary>
    public const float EixoDianteiro = 2.2f;
    /// <summary>
    /// The frame ends 0.25 m ahead of this point, and the trigger, hinge and ball are placed from
    /// it. Rear axles have to leave it clear: Trovao's last wheel reaches back to -2.55 - 0.52 =
    /// -3.07, just short of -3.1.
    /// </summary>
    public const float ZEngate = -3.1f;

    public static void Registrar()
    {
        // The loop variable is new on each pass, so each lambda keeps its own record even if it
        // runs long after the loop ends.
        foreach (var f in Fichas) Modelos.Registrar(f.nome, w => Construir(w, f));
        Modelos.Registrar(SemReboque, ConstruirSemReboque);
    }

    /// <summary>The light body the hinge holds while the truck tows nothing.</summary>
    public static GameObject ConstruirSemReboque(CoreWorld w)
    {
        var go = w.CreateObject(SemReboque);
        var corpo = go.AddComponent<PhysicsBody>();
        // Very light beside a truck of 3400 kg or more and free of gravity, so it puts almost no
        // load on the hinge; the drag values damp its swinging.
        corpo.mass = 15f;
        corpo.useGravity = false;
        corpo.drag = 1f;
        corpo.angularDrag = 1f;
        return go;
    }

    public static GameObject Construir(CoreWorld w, Ficha f)
    {
        var raiz = w.CreateObject(f.nome);
        raiz.tag = "Veiculo";
        float hw = f.largura * 0.5f;
        // Reference lines for all that follows. For PeDeBoi: chassis height 0.48 + 0.15 = 0.63,
        // rear end -2.85, nose 3.45 and back of the cab 1.15, all in metres from the root.
        float yChassi = f.raioRoda + 0.15f;
        float zTras = ZEngate + 0.25f, zFrente = EixoDianteiro + 1.25f;
        float zCabineTras = EixoDianteiro - 1.05f;

        // child 0: the body; child 1: where the driver gets out.
        var carroceria = Malha(w, raiz.transform, "Carroceria", M("carroceria_" + f.nome, b => Carroceria(b, f, hw, yChassi, zTras, zFrente, zCabineTras)), sombra: true);
        // One metre out from the left side and 1.2 m ahead of the nose, which keeps the driver
        // clear of the truck's colliders. Add further children after this one, since the body and
        // this point are found by index.
        Vazio(w, raiz.transform, "SaidaMotorista", new Vector3(-hw - 1.0f, 0.05f, zFrente + 1.2f));
        _ = carroceria;

        var corpo = raiz.AddComponent<PhysicsBody>();
        corpo.mass = f.massa;
        // Kept near axle height, 0.53 m for PeDeBoi, because a higher centre would make the truck
        // roll over more easily in turns.
        corpo.centerOfMass = new Vector3(0, f.raioRoda + 0.05f, 0.25f);
        corpo.drag = 0.02f;
        corpo.angularDrag = 0.5f;
        // The truck starts parked: while this is set, forces and collisions do not move it. It
        // matches ligado = false below.
        corpo.isKinematic = true;

        // Solid parts on the root: chassis and bed, and the cab.
        var chassi = raiz.AddComponent<BoxCollider>();
        // The box rises 0.9 m from the chassis height, which also takes in the sides of the bed.
        // For PeDeBoi it spans 0.63 to 1.53, and the drawn sides end at 1.5.
        chassi.center = new Vector3(0, yChassi + 0.45f, (zTras + zFrente) * 0.5f);
        chassi.size = new Vector3(f.largura, 0.9f, zFrente - zTras);
        var cabine = raiz.AddComponent<BoxCollider>();
        // What is left between the top of the chassis box and the roof, so the two boxes meet
        // without overlapping: 2.6 - 1.53 = 1.07 for PeDeBoi. A cab height at or below yChassi +
        // 0.9 would give a zero or negative size.
        float alturaCab = f.alturaCabine - (yChassi + 0.9f);
        cabine.center = new Vector3(0, yChassi + 0.9f + alturaCab * 0.5f, (zCabineTras + zFrente - 0.2f) * 0.5f);
        cabine.size = new Vector3(f.largura - 0.1f, alturaCab, zFrente - 0.2f - zCabineTras);
        // The hitch trigger behind the rear bumper.
        var gatilho = raiz.AddComponent<BoxCollider>();
        gatilho.isTrigger = true;
        // Covers z from -4.2 to -2.7 and heights from 0.2 to 1.4, so it reaches about a metre
        // behind the hitch. As a trigger it reports overlaps without pushing a trailer away.
        gatilho.center = new Vector3(0, 0.8f, ZEngate - 0.35f);
        gatilho.size = new Vector3(2.2f, 1.2f, 1.5f);

        var engate = Vazio(w, raiz.transform, "PosicaoEngate", new Vector3(0, 0, ZEngate));
        var hj = raiz.AddComponent<HingeJoint>();
        // Directly above the ground marker PosicaoEngate, at about ball height. The vertical axis
        // lets a towed body swing sideways, and the 80° limits stop it before it folds against the
        // truck.
        hj.anchor = new Vector3(0, 0.75f, ZEngate);
        hj.axis = Vector3.UnitY;
        hj.minAngle = -80f;
        hj.maxAngle = 80f;

        // Wheels: the steered front axle ahead of the origin, the driven axles behind it.
        var rodas = Vazio(w, raiz.transform, "Rodas");
        int n = 2 + 2 * f.eixosTraseiros.Length;
        // Static weight in newtons, split evenly over the wheels: 3400 * 9.81 / 4 is about 8339
        // for PeDeBoi, and 5400 * 9.81 / 6 = 8829 for Trovao.
        float carga = f.massa * 9.81f / n;
        var malha = MalhaRoda("roda_" + f.nome, f.raioRoda, 0.38f, f.cor2);
        float xr = hw - 0.12f;
        Roda(w, rodas.transform, "Roda_DE", new Vector3(-xr, f.raioRoda, EixoDianteiro), f.raioRoda, 0.3f, carga, malha);
        Roda(w, rodas.transform, "Roda_DD", new Vector3(xr, f.raioRoda, EixoDianteiro), f.raioRoda, 0.3f, carga, malha);
        for (int i = 0; i < f.eixosTraseiros.Length; i++)
        {
            // The index keeps names distinct when there are two rear axles, as in Roda_TE0 and
            // Roda_TE1. The two extra arguments are passed for rear wheels but not for the front
            // ones.
            Roda(w, rodas.transform, "Roda_TE" + i, new Vector3(-xr, f.raioRoda, f.eixosTraseiros[i]), f.raioRoda, 0.3f, carga, malha, 1.1f, 1.2f);
            Roda(w, rodas.transform, "Roda_TD" + i, new Vector3(xr, f.raioRoda, f.eixosTraseiros[i]), f.raioRoda, 0.3f, carga, malha, 1.1f, 1.2f);
        }

        var portal = Portal(w, raiz.transform, "Portal", new Vector3(-hw - 1.4f, 0, zCabineTras - 0.6f), "Veículo", raiz, PortalVeiculo);
        // A second ring on the right-hand side, shown and hidden with the first: a truck parked with its
        // left side against a fence or a trailer is still entered from where the avatar can stand.
        Portal(w, portal.transform, "Portal_Direito", new Vector3(2f * (hw + 1.4f), 0, 0), "Veículo", raiz, PortalVeiculo);

        var motor = Vazio(w, raiz.transform, "Motor", new Vector3(0, 1.0f, zFrente - 0.6f));
        // Sound objects carry the master-volume tag, so the options page's volume reaches them.
        motor.tag = "AudioGeral";
        var fonteMotor = motor.AddComponent<AudioSource>();
        fonteMotor.volume = 0.8f;
        fonteMotor.maxDistance = 45f;
        var sec = Vazio(w, raiz.transform, "Sinal", new Vector3(0, 1.0f, zTras));
        sec.tag = "AudioGeral";
        var fonteSec = sec.AddComponent<AudioSource>();
        fonteSec.volume = 0.7f;
        fonteSec.maxDistance = 30f;

        // Added once the hitch, portal and sound sources exist, because it is given references to
        // them.
        var v = raiz.AddComponent<Veiculo>();
        v.torque = f.torque;
        v.angulo_giro = f.angulo_giro;
        v.velocidade_maxima = f.velocidade_maxima;
        v.ligado = false;
        v.posicao_engate = engate;
        v.portal = portal;
        v.sem_reboque_obj = Modelos.Modelo(SemReboque);
        v.audio_principal = fonteMotor;
        v.audio_secundario = fonteSec;
        // The clips carry no labels here, so position alone tells them apart: 0 start, 1 idle, 2
        // accelerating, 3 fast, 4 brake, 5 stop. Keep the order when replacing one.
        v.audios_veiculo = new AudioClip?[]
        {
            Sons.EngineStart(), Sons.EngineIdle(), Sons.EngineAccelerating(), Sons.EngineFast(),
            Sons.BrakeHiss(), Sons.EngineStop(),
        };
        v.audios_bip_re = Sons.ReverseBeep();
        return raiz;
    }

    /// <summary>
    /// Adds the boxes and cylinders to b in the root's coordinates and returns the same builder.
    /// Details such as glass, stripes and lamps stand a centimetre or so proud of the panel behind
    /// them, since faces in the same plane would flicker.
    /// </summary>
    private static MeshBuilder Carroceria(MeshBuilder b, Ficha f, float hw, float yChassi, float zTras, float zFrente, float zCabineTras)
    {
        var cor = f.cor;
        var cor2 = f.cor2;
        var escuro = Color.Lerp(cor, Color.Black, 0.35f);
        float yTopoChassi = yChassi + 0.3f;
        // ladder frame
        b.Box(new Vector3(-0.55f, yChassi + 0.12f, (zTras + zFrente) * 0.5f), new Vector3(0.16f, 0.26f, zFrente - zTras), MetalEscuro);
        b.Box(new Vector3(0.55f, yChassi + 0.12f, (zTras + zFrente) * 0.5f), new Vector3(0.16f, 0.26f, zFrente - zTras), MetalEscuro);
        // cab
        float zc0 = zCabineTras, zc1 = zFrente - 0.25f, hCab = f.alturaCabine - yTopoChassi;
        // The cab is two stacked blocks whose shares of hCab, 0.84 and 0.16, add up to the full
        // height, so the roof lands exactly on alturaCabine.
        b.Box(new Vector3(0, yTopoChassi + hCab * 0.42f, (zc0 + zc1) * 0.5f), new Vector3(f.largura, hCab * 0.84f, zc1 - zc0), cor);
        // Shifting the centre back 0.08 while shortening by 0.16 keeps the rear flush and sets the
        // roof front back by 0.16.
        b.Box(new Vector3(0, yTopoChassi + hCab * 0.92f, (zc0 + zc1) * 0.5f - 0.08f), new Vector3(f.largura - 0.1f, hCab * 0.16f, zc1 - zc0 - 0.16f), cor);
        b.Box(new Vector3(0, yTopoChassi + hCab * 0.66f, zc1 + 0.01f), new Vector3(f.largura - 0.3f, hCab * 0.36f, 0.04f), Vidro);
        b.Box(new Vector3(-hw - 0.01f, yTopoChassi + hCab * 0.66f, zc1 - 0.55f), new Vector3(0.04f, hCab * 0.32f, 0.8f), Vidro);
        b.Box(new Vector3(hw + 0.01f, yTopoChassi + hCab * 0.66f, zc1 - 0.55f), new Vector3(0.04f, hCab * 0.32f, 0.8f), Vidro);
        b.Box(new Vector3(-hw - 0.015f, yTopoChassi + hCab * 0.3f, zc1 - 0.55f), new Vector3(0.03f, hCab * 0.05f, 0.3f), escuro);
        b.Box(new Vector3(0, yTopoChassi + hCab * 0.28f, zc1 + 0.02f), new Vector3(f.largura * 0.6f, hCab * 0.3f, 0.05f), MetalEscuro);
        for (int i = 0; i < 4; i++)
            b.Box(new Vector3(0, yTopoChassi + hCab * (0.18f + i * 0.07f), zc1 + 0.05f), new Vector3(f.largura * 0.56f, 0.03f, 0.03f), Metal);
        // stripe in the second colour
        b.Box(new Vector3(-hw - 0.012f, yTopoChassi + hCab * 0.45f, (zc0 + zc1) * 0.5f), new Vector3(0.02f, 0.12f, zc1 - zc0), cor2);
        b.Box(new Vector3(hw + 0.012f, yTopoChassi + hCab * 0.45f, (zc0 + zc1) * 0.5f), new Vector3(0.02f, 0.12f, zc1 - zc0), cor2);
        // headlights, bumper, roof lamps, mirrors
        b.Box(new Vector3(-hw + 0.28f, yTopoChassi + 0.25f, zc1 + 0.03f), new Vector3(0.34f, 0.2f, 0.06f), Color.Hex(0xFFF6D0));
        b.Box(new Vector3(hw - 0.28f, yTopoChassi + 0.25f, zc1 + 0.03f), new Vector3(0.34f, 0.2f, 0.06f), Color.Hex(0xFFF6D0));
        b.Box(new Vector3(0, yChassi + 0.05f, zFrente - 0.1f), new Vector3(f.largura + 0.08f, 0.26f, 0.22f), MetalEscuro);
        for (int i = 0; i < 3; i++)
            b.Box(new Vector3(-0.3f + i * 0.3f, f.alturaCabine + 0.04f, zc1 - 0.2f), new Vector3(0.18f, 0.08f, 0.1f), Color.Hex(0xFF8A3D));
        b.Box(new Vector3(-hw - 0.18f, yTopoChassi + hCab * 0.6f, zc1 - 0.2f), new Vector3(0.06f, 0.3f, 0.16f), MetalEscuro);
        b.Box(new Vector3(hw + 0.18f, yTopoChassi + hCab * 0.6f, zc1 - 0.2f), new Vector3(0.06f, 0.3f, 0.16f), MetalEscuro);
        // exhaust stack behind the cab
        b.Cylinder(new Vector3(hw - 0.25f, f.alturaCabine - 0.2f, zc0 - 0.15f), 0.08f, 1.6f, Metal, 8);
        // bed with stake sides
        float zb0 = zTras, zb1 = zc0 - 0.12f, zbm = (zb0 + zb1) * 0.5f, lb = zb1 - zb0;
        b.Box(new Vector3(0, yTopoChassi + 0.06f, zbm), new Vector3(f.largura, 0.14f, lb), Color.Hex(0xC08A5A));
        b.Box(new Vector3(-hw + 0.04f, yTopoChassi + 0.35f, zbm), new Vector3(0.08f, 0.44f, lb), escuro);
        b.Box(new Vector3(hw - 0.04f, yTopoChassi + 0.35f, zbm), new Vector3(0.08f, 0.44f, lb), escuro);
        b.Box(new Vector3(0, yTopoChassi + 0.35f, zb1 - 0.04f), new Vector3(f.largura, 0.44f, 0.08f), escuro);
        b.Box(new Vector3(0, yTopoChassi + 0.3f, zb0 + 0.04f), new Vector3(f.largura, 0.34f, 0.08f), escuro);
        b.Box(new Vector3(-hw + 0.3f, yTopoChassi + 0.3f, zb0 - 0.01f), new Vector3(0.3f, 0.12f, 0.04f), LuzTraseira);
        b.Box(new Vector3(hw - 0.3f, yTopoChassi + 0.3f, zb0 - 0.01f), new Vector3(0.3f, 0.12f, 0.04f), LuzTraseira);
        // fenders over every axle
        foreach (float z in f.eixosTraseiros.Append(EixoDianteiro))
            foreach (float s in new[] { -1f, 1f })
                b.Box(new Vector3(s * (hw - 0.1f), f.raioRoda * 2f + 0.06f, z), new Vector3(0.5f, 0.06f, f.raioRoda * 2.3f), escuro);
        // fuel tank
        b.Cylinder(new Vector3(-hw + 0.35f, yChassi, zc0 - 0.9f), 0.22f, 0.9f, Metal, 8, RotX(90));
        // hitch bar and ball
        b.Box(new Vector3(0, 0.7f, ZEngate + 0.3f), new Vector3(0.16f, 0.12f, 0.6f), MetalEscuro);
        // The ball sinks slightly into the bar, whose top is at 0.76, so no gap shows between
        // them.
        b.Sphere(new Vector3(0, 0.82f, ZEngate), 0.09f, Metal, 4, 6);
        b.Box(new Vector3(0, yChassi, zTras + 0.02f), new Vector3(f.largura, 0.18f, 0.12f), MetalEscuro);
        return b;
    }
}
