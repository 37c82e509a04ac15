using Caravana.Desktop.Rendering;
using Caravana.Platform.Rendering;
using NVector3 = System.Numerics.Vector3;
using PColor = Caravana.Platform.Rendering.Color;

namespace Caravana.Desktop.Tests.Rendering;

/// <summary>
/// A renderer the camera fades is drawn see-through among the transparent things, on the very
/// frame it fades, out of any merged chunk (the rest of the chunk stays merged), with its material
/// untouched; once opaque again it is merged back after a wait, and fading frames allocate nothing.
/// </summary>
public sealed class FadedDrawTests
{
    [Fact]
    public void A_merged_renderer_that_fades_is_drawn_apart_and_see_through_and_rejoins_its_chunk_once_opaque()
    {
        var f = new SceneFixture();
        var shared = new Material(PColor.Hex(0x40A040));
        var placa = f.Add("placa", SceneFixture.Box, new NVector3(0, 0, 0), material: shared);
        var vizinha = f.Add("vizinha", SceneFixture.Box, new NVector3(3, 0, 0), material: shared);
        var vidro = f.Add("vidro", SceneFixture.Ball, new NVector3(0, 0, 6), material: new Material(new PColor(1, 1, 1, 0.5f)));
        f.Settle();
        Assert.True(f.IsMergedAsItStands(placa) && f.IsMergedAsItStands(vizinha));

        placa.fade = 0.4f;
        f.Frame();

        var entry = f.Gather.Registry.EntryOf(placa)!;
        Assert.False(entry.IsStatic);
        Assert.DoesNotContain(f.MergedTriangles(), t => SceneFixture.ExpectedTriangles(placa).Any(e => e.Near(t)));
        Assert.True(f.IsMergedAsItStands(vizinha), "its neighbour stays merged");
        var drawn = Enumerable.Range(0, f.Gather.TransparentCount).Select(i => f.Gather.Transparent[i]).ToList();
        var faded = Assert.Single(drawn, d => ReferenceEquals(d.Mesh, placa.mesh));
        Assert.Equal(0.4f, faded.Material.Alpha, 3);
        Assert.True(faded.DepthFirst);
        Assert.Contains(drawn, d => ReferenceEquals(d.Mesh, vidro.mesh) && !d.DepthFirst);
        Assert.Equal(1f, shared.color.a); // the shared look is not touched: only this one fades
        var onItsOwn = XnaConvert.ToXna(placa.transform.LocalToWorld);
        Assert.DoesNotContain(f.Gather.Groups.Active, g => g.Worlds.Take(g.Count).Contains(onItsOwn)); // drawn once, not also opaque

        // Opaque again: drawn on its own at once, merged back only after standing so a while.
        placa.fade = 1f;
        f.Frame();
        Assert.DoesNotContain(Enumerable.Range(0, f.Gather.TransparentCount), i => ReferenceEquals(f.Gather.Transparent[i].Mesh, placa.mesh));
        Assert.False(entry.IsStatic);
        f.Frames(StaticBatcher.StillFramesToMerge * 2 + 1);
        Assert.True(f.IsMergedAsItStands(placa));
    }

    [Fact]
    public void Frames_with_renderers_fading_allocate_nothing()
    {
        var f = new SceneFixture();
        var all = new List<MeshRenderer>();
        for (int i = 0; i < 30; i++) all.Add(f.Add("arvore", SceneFixture.Box, new NVector3(i % 6 * 3 - 9, 0, i / 6 * 3)));
        f.Settle();
        for (int i = 0; i < 5; i++) all[i].fade = 0.9f;
        f.Frames(3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 20; k++)
        {
            for (int i = 0; i < 5; i++) all[i].fade = 0.3f + 0.03f * k;
            f.Frame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(5, f.Gather.TransparentCount);
    }
}
