using System.Numerics;
using Caravana.Game;
using Caravana.Game.Avatar;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;

namespace Caravana.Bench;

/// <summary>
/// Builds the scenes the render benchmark times, through the game's own operations: every unit
/// bought and at its last level with a plot rented, every catalogue item placed by the unit panel,
/// and the remaining slots filled with the catalogue's templates at the slot poses, as the game
/// spawns them.
/// </summary>
public static class RenderScenario
{
    /// <summary>Fills all slots of all units; returns how many slots hold an item.</summary>
    public static int FillPark(World world)
    {
        var gm = world.GameManager;
        var inv = world.Inventario;
        var up = world.UnidadePark;
        gm.grana = Math.Max(gm.grana, 10_000_000);
        var avatar = inv.personagem?.GetComponent<Personagem>();
        foreach (var b in inv.bases) { b.status = 1; b.nivel = 2; }
        up.VerificarBase();

        // A plot per unit, rented through the panel's own confirmation.
        var catalogue = inv.veiculos.Concat(inv.atracoes).Concat(inv.reboques).ToArray();
        for (int u = 0; u < up.unidades.Count; u++)
        {
            var unidade = up.unidades[u];
            if (avatar is null) break;
            avatar.item_interacao = unidade.portal_gerenciar?.GetComponent<ItemInteracao>()?.item;
            if (up.GetBase() is not { } baseItem) continue;
            if (string.IsNullOrEmpty(baseItem.id_local) && Array.Find(inv.locais, l => l.status == 0) is { } livre)
                up.ConfirmarAlugarLocal(livre.id);
        }

        // Each catalogue item once, placed by the panel into the next unit in turn.
        for (int i = 0; i < catalogue.Length && avatar is not null && up.unidades.Count > 0; i++)
        {
            var unidade = up.unidades[i % up.unidades.Count];
            avatar.item_interacao = unidade.portal_gerenciar?.GetComponent<ItemInteracao>()?.item;
            if (catalogue[i].status == 0) catalogue[i].status = 1;
            if (catalogue[i].status == 1) up.AdicionarItem(catalogue[i].id);
        }

        // The other slots get further copies of the catalogue's models, spawned at the slot pose.
        int filled = 0, next = 0;
        foreach (var unidade in up.unidades)
            for (int j = 0; j < unidade.vagas.Length; j++)
            {
                if (unidade.vagas_ocupadas[j] is { IsDestroyed: false }) { filled++; continue; }
                var modelo = catalogue[next++ % catalogue.Length].Modelo;
                if (modelo is null) continue;
                var slot = unidade.vagas[j].transform;
                unidade.vagas_ocupadas[j] = world.Instantiate(modelo, slot.position, slot.rotation);
                filled++;
            }
        world.Find<Alertas>()?.Fechar();
        return filled;
    }
}

/// <summary>
/// Stand-ins for a crowd: walkers of six parts (body, head, two arms, two legs), each part a child
/// object sharing its mesh with the same part of every other walker, walking circles around a
/// point and swinging their limbs. One component moves them all, as a crowd system would.
/// </summary>
public sealed class StandInCrowd : Component
{
    private static readonly Color[] Shirts = { Color.Hex(0xD9534F), Color.Hex(0x5BC0DE), Color.Hex(0xF0AD4E), Color.Hex(0x5CB85C) };
    private static Mesh? s_body, s_head, s_headFar, s_arm, s_leg, s_nothing;
    /// <summary>Beyond this an arm covers about a pixel and is left out, as a crowd's far version would.</summary>
    public const float ArmsUpTo = 45f;

    private readonly List<Walker> _walkers = new();
    public Vector3 center;
    public float radius = 45f;

    private sealed class Walker
    {
        public required Transform Root, ArmL, ArmR, LegL, LegR;
        public float Angle, Ring, Speed, Phase;
    }

    public int Count => _walkers.Count;

    /// <summary>Adds or removes walkers until there are <paramref name="count"/>.</summary>
    public void Resize(int count)
    {
        s_body ??= new MeshBuilder().Box(new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.6f, 0.3f), Color.White).Build("standin_body");
        s_head ??= MeshBuilder.WithFar("standin_head", b => b.Sphere(Vector3.Zero, 0.17f, Color.Hex(0xF2C9A0)));
        s_nothing ??= new MeshBuilder().Build("standin_nothing");
        s_headFar ??= new MeshBuilder().Box(Vector3.Zero, new Vector3(0.3f, 0.32f, 0.3f), Color.Hex(0xF2C9A0)).Build("standin_head_far");
        s_arm ??= new MeshBuilder().Box(new Vector3(0, -0.28f, 0), new Vector3(0.14f, 0.56f, 0.14f), Color.Hex(0xF2C9A0)).Build("standin_arm");
        s_leg ??= new MeshBuilder().Box(new Vector3(0, -0.4f, 0), new Vector3(0.18f, 0.8f, 0.2f), Color.Hex(0x3B4A6B)).Build("standin_leg");
        var rnd = new Random(1234 + _walkers.Count);
        while (_walkers.Count < count)
        {
            int i = _walkers.Count;
            var shirt = new Material(Shirts[i % Shirts.Length]);
            var skin = new Material(Color.White);
            var root = World.CreateObject("StandIn");
            Part(root.transform, "Body", s_body, shirt, new Vector3(0, 0.85f, 0));
            var head = Part(root.transform, "Head", s_head, skin, new Vector3(0, 1.65f, 0));
            head.gameObject.GetComponent<MeshRenderer>()!.farMesh = s_headFar;
            var w = new Walker
            {
                Root = root.transform,
                ArmL = Arm(Part(root.transform, "ArmL", s_arm, skin, new Vector3(-0.33f, 1.4f, 0))),
                ArmR = Arm(Part(root.transform, "ArmR", s_arm, skin, new Vector3(0.33f, 1.4f, 0))),
                LegL = Part(root.transform, "LegL", s_leg, skin, new Vector3(-0.13f, 0.82f, 0)),
                LegR = Part(root.transform, "LegR", s_leg, skin, new Vector3(0.13f, 0.82f, 0)),
                Angle = (float)(rnd.NextDouble() * MathF.Tau),
                Ring = 4f + (float)rnd.NextDouble() * radius,
                Speed = 1.1f + (float)rnd.NextDouble() * 0.5f,
                Phase = (float)(rnd.NextDouble() * MathF.Tau),
            };
            _walkers.Add(w);
        }
        while (_walkers.Count > count)
        {
            World.Destroy(_walkers[^1].Root.gameObject);
            _walkers.RemoveAt(_walkers.Count - 1);
        }
    }

    private static Transform Arm(Transform arm)
    {
        var mr = arm.gameObject.GetComponent<MeshRenderer>()!;
        mr.farMesh = s_nothing;
        mr.farDistance = ArmsUpTo;
        return arm;
    }

    private Transform Part(Transform parent, string name, Mesh mesh, Material material, Vector3 local)
    {
        var go = World.CreateObject(name, parent);
        go.transform.localPosition = local;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.material = material;
        mr.movesOften = true;
        return go.transform;
    }

    protected override void Update()
    {
        float t = (float)World.time;
        foreach (var w in _walkers)
        {
            float a = w.Angle + t * w.Speed / w.Ring;
            w.Root.localPosition = center + new Vector3(MathF.Cos(a) * w.Ring, 0.02f, MathF.Sin(a) * w.Ring);
            w.Root.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
            float swing = MathF.Sin(t * 6f + w.Phase) * 0.6f;
            w.ArmL.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing);
            w.ArmR.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing);
            w.LegL.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing);
            w.LegR.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing);
        }
    }
}
