using System.Numerics;
using Caravana.Platform.Cameras;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;

namespace Caravana.Platform.Tests.Cameras;

/// <summary>
/// What still stands between the camera and its target is faded, within about 0.2 s, and comes back
/// once the line is clear; the target's own pieces and what only stands beside the line never fade.
/// No physics here: these have no collider, which is why the rig's pull-in cannot help with them.
/// </summary>
public class OccluderFadeTests
{
    private const float Dt = 1f / 60f;
    private static readonly Mesh Cube = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Build("cubo");

    // The target stands at the origin, 1.5 m up; the camera's ring puts it 8 m behind (−Z), 1 m higher.
    private static (World w, FreeLookCamera rig, GameObject target) Rig()
    {
        var w = new World();
        var target = w.CreateObject("Alvo");
        target.transform.position = new Vector3(0, 1.5f, 0);
        Place(w, "Corpo", new Vector3(0, 1.5f, 0), new Vector3(0.6f, 1.8f, 0.4f), target.transform);
        var rig = w.CreateObject("Camera").AddComponent<FreeLookCamera>();
        for (int i = 0; i < 3; i++) rig.Orbits[i] = new Orbit(1f, 8f);
        rig.Follow = target.transform;
        rig.LookAt = target.transform;
        rig.XAxis.Value = 0f;
        return (w, rig, target);
    }

    private static MeshRenderer Place(World w, string name, Vector3 at, Vector3 size, Transform? parent = null)
    {
        var go = w.CreateObject(name, parent);
        go.transform.position = at;
        go.transform.localScale = size;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = Cube;
        return mr;
    }

    private static void Run(World w, float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += Dt) w.Step(Dt);
    }

    public static TheoryData<string, Vector3, Vector3> InTheWay => new()
    {
        { "a canopy across the line", new Vector3(0, 2, -4), new Vector3(3, 2, 3) },
        // Below both centre lines, yet it covers the target's body from the camera.
        { "a low wall hiding the body", new Vector3(0, 0.65f, -1), new Vector3(3, 1.3f, 0.2f) },
    };

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void What_hides_the_target_fades_in_about_a_fifth_of_a_second_and_comes_back_once_clear(string what, Vector3 at, Vector3 size)
    {
        var (w, rig, _) = Rig();
        Run(w, 0.5f);
        var copa = Place(w, what, at, size);

        Run(w, 0.1f);
        Assert.InRange(copa.fade, 0.45f, 0.85f); // on its way, not a jump
        Run(w, 0.15f);
        Assert.Equal(rig.Occluders.FadedOpacity, copa.fade, 3);

        copa.transform.position = at + new Vector3(6, 0, 0);
        Run(w, 0.1f);
        Assert.InRange(copa.fade, 0.45f, 0.85f);
        Run(w, 0.15f);
        Assert.Equal(1f, copa.fade);
        Assert.Empty(rig.Occluders.Fading);
    }

    public static TheoryData<string> NeverFaded => new()
    {
        "the target's own load reaching back over the line",
        "a post beside the line",
        "a truck beside the target reaching a little nearer the camera",
        "an arch the line passes through",
        "the ground, with the camera sunk under its surface",
    };

    [Theory]
    [MemberData(nameof(NeverFaded))]
    public void What_does_not_hide_the_target_keeps_its_opacity(string what)
    {
        var (w, rig, target) = Rig();
        var pieces = what switch
        {
            "the target's own load reaching back over the line" =>
                new[] { Place(w, "Carga", new Vector3(0, 2, -3), new Vector3(3, 3, 6), target.transform) },
            "a post beside the line" => new[] { Place(w, "Poste", new Vector3(1.2f, 2, -4), new Vector3(0.4f, 4, 0.4f)) },
            // Its near end crosses the line to the target's side, but it stands beside the target, not before it.
            "a truck beside the target reaching a little nearer the camera" =>
                new[] { Place(w, "Caminhao", new Vector3(1.25f, 1.5f, 1.5f), new Vector3(1.5f, 3, 4)) },
            // Its bounds hold the line, its faces do not: a gate the camera looks through.
            "an arch the line passes through" => Arch(w),
            _ => new[] { Place(w, "Chao", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200)) },
        };
        if (what.StartsWith("the ground"))
        {
            // On a slope the ring can dip below the ground: the line then crosses it, and a blanked-out
            // world is worse than a moment of seeing the ground from under it.
            target.transform.position = new Vector3(0, 0.3f, 0);
            for (int i = 0; i < 3; i++) rig.Orbits[i] = new Orbit(-0.8f, 8f);
        }

        Run(w, 0.5f);
        foreach (var p in pieces) Assert.True(p.fade == 1f, $"{what}: {p.gameObject.name} at {p.fade}");
        Assert.Empty(rig.Occluders.Fading);
    }

    private static MeshRenderer[] Arch(World w)
    {
        var arco = w.CreateObject("Arco");
        arco.transform.position = new Vector3(0, 0, -4);
        var mr = arco.AddComponent<MeshRenderer>();
        mr.mesh = new MeshBuilder()
            .Box(new Vector3(-1.5f, 2.5f, 0), new Vector3(0.4f, 5, 0.4f), Color.White)
            .Box(new Vector3(1.5f, 2.5f, 0), new Vector3(0.4f, 5, 0.4f), Color.White)
            .Box(new Vector3(0, 5.2f, 0), new Vector3(3.4f, 0.4f, 0.4f), Color.White)
            .Build("arco");
        return new[] { mr };
    }

    [Fact]
    public void A_faded_piece_that_becomes_the_target_comes_back_and_the_rig_switched_off_leaves_nothing_faded()
    {
        var (w, rig, target) = Rig();
        var placa = Place(w, "Placa", new Vector3(0, 2, -4), new Vector3(3, 2, 0.2f));
        var copa = Place(w, "Copa", new Vector3(0, 2.5f, -6), new Vector3(3, 2, 2));
        Run(w, 0.5f);
        Assert.True(placa.fade < 0.5f && copa.fade < 0.5f);

        // Retargeted onto the sign (controlling it, say): its own renderers come back.
        rig.Follow = rig.LookAt = placa.transform;
        Run(w, 0.3f);
        Assert.Equal(1f, placa.fade);

        rig.enabled = false;
        Assert.Equal(1f, copa.fade);
        Assert.Empty(rig.Occluders.Fading);
    }

    [Fact]
    public void In_a_crowd_larger_than_one_frame_looks_at_what_walks_into_the_view_still_fades_within_a_few_frames()
    {
        var (w, rig, _) = Rig();
        int crowd = OccluderFade.ScanBudget * 5;
        for (int i = 0; i < crowd; i++) Place(w, "Visitante", new Vector3(i % 100 - 50, 1, 30 + i / 100), new Vector3(0.5f, 1.8f, 0.5f));
        var quem = Place(w, "Passante", new Vector3(8, 2, -4), new Vector3(0.6f, 3, 0.6f));
        Run(w, 0.5f);
        Assert.Equal(1f, quem.fade);

        // It steps onto the line: found once the turn comes round to it, then faded as usual.
        quem.transform.position = new Vector3(0, 2, -4);
        Run(w, 5 * Dt + 0.25f);
        Assert.Equal(rig.Occluders.FadedOpacity, quem.fade, 3);
    }

    [Fact]
    public void A_steady_frame_with_something_faded_allocates_nothing()
    {
        var (w, rig, _) = Rig();
        for (int i = 0; i < 200; i++) Place(w, "Arvore", new Vector3(i % 20 * 4 - 40, 2, i / 20 * 4 + 6), Vector3.One * 2);
        var copa = Place(w, "Copa", new Vector3(0, 2, -4), new Vector3(3, 2, 3));
        Run(w, 0.5f);
        Assert.True(copa.fade < 1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(w, 0.2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Single(rig.Occluders.Fading);
    }
}
