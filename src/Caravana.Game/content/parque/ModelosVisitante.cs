using System.Numerics;
using Caravana.Game.Attractions;
using Caravana.Platform.Animation;
using Caravana.Platform.Core;
using Caravana.Platform.Navigation;
using Caravana.Platform.Rendering;
using CoreWorld = Caravana.Platform.Core.World;
using Modelos_ = Caravana.Game.Content.Modelos;

namespace Caravana.Game.Content.Parque;

/// <summary>
/// The visitors' looks, from the visitor data: a person of a few body parts (body, head, two
/// arms, two legs, maybe a hat) that swing for the walk. Every part's mesh is built once per
/// body shape and white, and each look has one material per colour shared by all its copies,
/// so a crowd is a handful of meshes and materials drawn many times.
/// </summary>
public static class ModelosVisitante
{
    public const string Prefixo = "Visitante_";

    /// <summary>Heights of the person at body height 1, in metres.</summary>
    private const float Quadril = 0.82f, Ombro = 1.36f, Pescoco = 1.5f;

    private static readonly object s_gate = new();
    private static Template[]? s_modelos;

    /// <summary>One template per look, the same on every run.</summary>
    public static Template[] Modelos()
    {
        lock (s_gate) return s_modelos ??= Criar(ConteudoParque.Visitantes());
    }

    private sealed record Visual(CorpoInfo corpo, Material pele, Material camisa, Material calca, ChapeuInfo chapeu, Material? corChapeu);

    private static Template[] Criar(VisitantesArquivo dados)
    {
        var sorteio = new Random(1907);
        var modelos = new Template[dados.modelos];
        for (int i = 0; i < dados.modelos; i++)
        {
            var roupa = dados.roupas[sorteio.Next(dados.roupas.Count)];
            var chapeu = dados.chapeus[sorteio.Next(dados.chapeus.Count)];
            var v = new Visual(dados.corpos[sorteio.Next(dados.corpos.Count)],
                new Material(ConteudoParque.Cor(dados.peles[sorteio.Next(dados.peles.Count)])),
                new Material(ConteudoParque.Cor(roupa[0])), new Material(ConteudoParque.Cor(roupa[1])),
                chapeu, chapeu.tipo == "nenhum" ? null : new Material(ConteudoParque.Cor(chapeu.cor)));
            string nome = Prefixo + i;
            modelos[i] = new Template(nome, w => Construir(w, nome, v, dados));
        }
        return modelos;
    }

    /// <summary>Metres from the view within which a visitor's limbs are posed.</summary>
    public const float DistanciaDosMembros = 160f;

    private static GameObject Construir(CoreWorld w, string nome, Visual v, VisitantesArquivo dados)
    {
        var c = v.corpo;
        var raiz = w.CreateObject(nome);
        raiz.tag = Visitantes.Tag;
        var nav = raiz.AddComponent<NavMeshAgent>();
        nav.radius = 0.3f * c.largura;
        nav.stoppingDistance = 0.1f;
        var vis = raiz.AddComponent<Visitantes>();
        vis.size = new Vector3(dados.passeio[0], dados.passeio[1], dados.passeio[2]);
        var player = raiz.AddComponent<AnimationPlayer>();
        // Beyond the fog a visitor is a speck: its limbs need not move.
        player.cullDistance = DistanciaDosMembros;

        var pose = w.CreateObject("Pose", raiz.transform);
        float h = c.altura;
        Parte(w, pose.transform, "Tronco", Malha("tronco", c, b => b
            .Box(new Vector3(0, (Quadril + Ombro) * 0.5f * h, 0), new Vector3(0.42f * c.largura, (Ombro - Quadril + 0.1f) * h, 0.26f * c.largura), Color.White)),
            Vector3.Zero, v.camisa).blobShadow = true;
        Parte(w, pose.transform, "Cabeca", Modelos_.Malha("visitante_cabeca", b => b
            .Box(new Vector3(0, 0.04f, 0), new Vector3(0.1f, 0.1f, 0.1f), Color.White)
            .Sphere(new Vector3(0, 0.2f, 0), 0.16f, Color.White, 4, 6)), new Vector3(0, Pescoco * h, 0), v.pele);
        if (v.corChapeu is not null)
            Parte(w, pose.transform, "Chapeu", Modelos_.Malha("visitante_chapeu_" + v.chapeu.tipo, b => v.chapeu.tipo == "palha"
                ? b.Cylinder(new Vector3(0, 0.3f, 0), 0.3f, 0.03f, Color.White, 10).Cylinder(new Vector3(0, 0.37f, 0), 0.15f, 0.13f, Color.White, 10)
                : b.Cylinder(new Vector3(0, 0.33f, 0), 0.17f, 0.09f, Color.White, 10).Box(new Vector3(0, 0.3f, 0.17f), new Vector3(0.22f, 0.03f, 0.16f), Color.White)),
                new Vector3(0, Pescoco * h, 0), v.corChapeu);
        var braco = Malha("braco", c, b => b.Box(new Vector3(0, -0.27f * h, 0), new Vector3(0.11f * c.largura, 0.56f * h, 0.12f * c.largura), Color.White));
        var perna = Malha("perna", c, b => b.Box(new Vector3(0, -0.41f * h, 0), new Vector3(0.15f * c.largura, 0.82f * h, 0.17f * c.largura), Color.White));
        float ombroX = 0.27f * c.largura, quadrilX = 0.11f * c.largura;
        var bracoE = Braco(Parte(w, pose.transform, "BracoE", braco, new Vector3(-ombroX, Ombro * h, 0), v.camisa));
        var bracoD = Braco(Parte(w, pose.transform, "BracoD", braco, new Vector3(ombroX, Ombro * h, 0), v.camisa));
        var pernaE = Parte(w, pose.transform, "PernaE", perna, new Vector3(-quadrilX, Quadril * h, 0), v.calca).transform;
        var pernaD = Parte(w, pose.transform, "PernaD", perna, new Vector3(quadrilX, Quadril * h, 0), v.calca).transform;

        var corpo = new Membros(pose.transform, bracoE, bracoD, pernaE, pernaD, Quadril * h);
        var clipes = new[]
        {
            new AnimationClip(Visitantes.ClipParado, dados.clipes["Parado"], corpo.Parado),
            new AnimationClip(Visitantes.ClipAndando, dados.clipes["Andando"], corpo.Andando),
            new AnimationClip(Visitantes.ClipSentado, dados.clipes["Sentado"], corpo.Sentado),
        };
        foreach (var clip in clipes) player.AddClip(clip);
        vis.animacao = player;
        vis.animacoes = clipes;
        return raiz;
    }

    /// <summary>The procedural poses: standing at ease, the walk's swing, sitting with the legs forward.</summary>
    /// <remarks>
    /// Thousands of walkers sample the walk every frame: a limb is written only when the pose
    /// steps on, the limbs swing in mirror pairs (one rotation and its inverse per pair) and the
    /// body is only moved when its height changes.
    /// </remarks>
    private sealed class Membros(Transform pose, Transform bracoE, Transform bracoD, Transform pernaE, Transform pernaD, float quadril)
    {
        /// <summary>
        /// Poses per cycle of a looping clip: about 30 a second for the walk looks as smooth as
        /// every frame from the park's camera and halves the limb writes of a crowd.
        /// </summary>
        public const int PosesPorCiclo = 32;

        private float _altura = float.NaN;
        private int _clipe = -1, _passo = -1;

        public void Parado(float t)
        {
            if (!NovaPose(0, ref t)) return;
            float respira = 2f * MathF.Sin(t * MathF.Tau);
            Posar(0, respira, 0);
        }

        public void Andando(float t)
        {
            if (!NovaPose(1, ref t)) return;
            float s = MathF.Sin(t * MathF.Tau);
            Posar(0, -24f * s, 28f * s);
        }

        /// <summary>Rounds the clip time down to its pose; false when that pose is the one already shown.</summary>
        private bool NovaPose(int clipe, ref float t)
        {
            int passo = (int)(t * PosesPorCiclo);
            t = passo / (float)PosesPorCiclo;
            if (passo == _passo && clipe == _clipe) return false;
            _passo = passo;
            _clipe = clipe;
            return true;
        }

        public void Sentado(float t)
        {
            _clipe = 2;
            Altura(-quadril + 0.04f);
            var bracos = RotX(-25f);
            var pernas = RotX(-82f);
            bracoE.localRotation = bracos;
            bracoD.localRotation = bracos;
            pernaE.localRotation = pernas;
            pernaD.localRotation = pernas;
        }

        /// <summary>Left arm and right leg by the given angles, their partners mirrored.</summary>
        private void Posar(float y, float braco, float perna)
        {
            Altura(y);
            var b = RotX(braco);
            var p = RotX(perna);
            bracoE.localRotation = b;
            bracoD.localRotation = Quaternion.Conjugate(b);
            pernaE.localRotation = p;
            pernaD.localRotation = Quaternion.Conjugate(p);
        }

        private void Altura(float y)
        {
            if (y == _altura) return;
            _altura = y;
            pose.localPosition = new Vector3(0, y, 0);
        }

        private static Quaternion RotX(float graus)
        {
            float meio = graus * MathUtil.Deg2Rad * 0.5f;
            return new Quaternion(MathF.Sin(meio), 0, 0, MathF.Cos(meio));
        }
    }

    /// <summary>Beyond this an arm is about a pixel wide against the body: the renderer leaves it out.</summary>
    public const float DistanciaDosBracos = 45f;

    private static readonly Mesh s_nada = new MeshBuilder().Build("visitante_nada");

    private static Transform Braco(MeshRenderer mr)
    {
        mr.farMesh = s_nada;
        mr.farDistance = DistanciaDosBracos;
        return mr.transform;
    }

    private static Mesh Malha(string parte, CorpoInfo c, Func<MeshBuilder, MeshBuilder> construir) =>
        Modelos_.Malha($"visitante_{parte}_{c.nome}", construir);

    private static MeshRenderer Parte(CoreWorld w, Transform pai, string nome, Mesh malha, Vector3 pos, Material material)
    {
        var go = w.CreateObject(nome, pai);
        go.transform.localPosition = pos;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = malha;
        mr.material = material;
        // A visitor stops in queues and seats only for a while.
        mr.movesOften = true;
        return mr;
    }
}
