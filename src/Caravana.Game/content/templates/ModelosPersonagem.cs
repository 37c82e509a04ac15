using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Platform.Animation;
using Caravana.Platform.Audio;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;
using Caravana.Platform.Rendering;
using CoreWorld = Caravana.Platform.Core.World;

namespace Caravana.Game.Content.Templates;

/// <summary>The avatar skins: a low-poly person in each skin's colours.</summary>
public static class ModelosPersonagem
{
    public sealed record Visual(Color camisa, Color calca, Color pele, Color chapeu);

    public static readonly Dictionary<string, Visual> Skins = new()
    {
        ["Personagem_Ze"] = new(Color.Hex(0xE5484D), Color.Hex(0x2D3A8C), Color.Hex(0xE9B48A), Color.Hex(0xF2C94C)),
        ["Personagem_Lia"] = new(Color.Hex(0x9B5DE5), Color.Hex(0xF15BB5), Color.Hex(0xF1C9A5), Color.Hex(0x00BBF9)),
        ["Personagem_Benta"] = new(Color.Hex(0x2EC27E), Color.Hex(0x6B4F3A), Color.Hex(0xC68642), Color.Hex(0xFFFFFF)),
        ["Personagem_Tito"] = new(Color.Hex(0x1B1F24), Color.Hex(0x444B55), Color.Hex(0x8D5524), Color.Hex(0xB8860B)),
    };

    /// <summary>Walking and running speeds in metres per second; the largest turn per physics step in degrees (a half turn in 0.2 s: lining up with a portal takes no second try).</summary>
    public const float VelocidadeAndando = 3.2f, VelocidadeCorrendo = 6.5f, GirarPorPasso = 18f;

    /// <summary>The footstep loop, synthesised once and shared by every skin.</summary>
    private static AudioClip SomPassos() => Sons.Footsteps();

    public static void Registrar()
    {
        foreach (var (nome, visual) in Skins)
            Modelos.Registrar(nome, w => Construir(w, nome, visual));
    }

    /// <summary>
    /// Root with the avatar component; child 0 is the camera target at head height, then the body
    /// parts (legs and arms are separate so the walk can swing them).
    /// </summary>
    public static GameObject Construir(CoreWorld w, string nome, Visual v)
    {
        var root = w.CreateObject(nome);
        root.tag = "Player";
        var alvo = w.CreateObject("AlvoCamera", root.transform);
        alvo.transform.localPosition = new Vector3(0, 1.5f, 0);

        var corpo = w.CreateObject("Corpo", root.transform);
        var tronco = Modelos.Malha(nome + "_tronco", b => b
            .Box(new Vector3(0, 1.15f, 0), new Vector3(0.5f, 0.6f, 0.3f), v.camisa)
            .Sphere(new Vector3(0, 1.68f, 0), 0.2f, v.pele)
            .Cylinder(new Vector3(0, 1.86f, 0), 0.26f, 0.04f, v.chapeu, 10)
            .Cylinder(new Vector3(0, 1.95f, 0), 0.15f, 0.16f, v.chapeu, 10));
        var mr = corpo.AddComponent<MeshRenderer>();
        mr.mesh = tronco;
        mr.blobShadow = true;

        var perna = Modelos.Malha(nome + "_perna", b => b.Box(new Vector3(0, -0.425f, 0), new Vector3(0.18f, 0.85f, 0.2f), v.calca));
        var braco = Modelos.Malha(nome + "_braco", b => b.Box(new Vector3(0, -0.3f, 0), new Vector3(0.13f, 0.6f, 0.14f), v.camisa));
        Membro(w, root.transform, "PernaEsquerda", new Vector3(-0.13f, 0.85f, 0), perna);
        Membro(w, root.transform, "PernaDireita", new Vector3(0.13f, 0.85f, 0), perna);
        Membro(w, root.transform, "BracoEsquerdo", new Vector3(-0.33f, 1.42f, 0), braco);
        Membro(w, root.transform, "BracoDireito", new Vector3(0.33f, 1.42f, 0), braco);

        // Capsule from the feet (the root sits on the ground) to just above the hat.
        var cc = root.AddComponent<CharacterController>();
        cc.radius = 0.35f;
        cc.height = 1.8f;
        cc.center = new Vector3(0, 0.9f, 0);
        cc.stepOffset = 0.35f;
        var corpoFisico = root.AddComponent<PhysicsBody>();
        corpoFisico.mass = 70f;
        corpoFisico.isKinematic = true;

        var animator = root.AddComponent<Animator>();
        // The footsteps sit on a child of their own: the root keeps the "Player" tag, the child
        // carries the master-volume tag.
        var somPassos = w.CreateObject("Passos", root.transform);
        somPassos.tag = "AudioGeral";
        var passos = somPassos.AddComponent<AudioSource>();
        passos.maxDistance = 25f;
        root.AddComponent<AnimacaoPersonagem>().animator = animator;

        var p = root.AddComponent<Personagem>();
        p.cc = cc;
        p.animacao = animator;
        p.audio_principal = passos;
        p.audio_passos = SomPassos();
        p.velocidade = VelocidadeAndando;
        p.velocidade_correndo = VelocidadeCorrendo;
        p.velocidade_rotacao = GirarPorPasso;
        return root;
    }

    /// <summary>A limb hanging from its pivot (hip or shoulder), so rotating the pivot swings it.</summary>
    private static void Membro(CoreWorld w, Transform pai, string nome, Vector3 pivo, Mesh malha)
    {
        var go = w.CreateObject(nome, pai);
        go.transform.localPosition = pivo;
        go.AddComponent<MeshRenderer>().mesh = malha;
    }
}
