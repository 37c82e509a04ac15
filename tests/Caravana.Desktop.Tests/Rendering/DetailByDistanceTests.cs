using Caravana.Desktop.Rendering;
using Caravana.Platform.Rendering;
using NVector3 = System.Numerics.Vector3;
using PColor = Caravana.Platform.Rendering.Color;

namespace Caravana.Desktop.Tests.Rendering;

/// <summary>
/// Far versions of the models: what they leave out and keep, and that a merged piece is drawn at the
/// level its distance asks for, blending from one to the other when it changes rather than popping.
/// </summary>
public sealed class DetailByDistanceTests
{
    private static readonly PColor Grey = PColor.Hex(0x808080);

    public static IEnumerable<object[]> Shapes() => new[]
    {
        // name, painter, whether level 1 has fewer triangles
        new object[] { "a wheel loses sides", (Func<MeshBuilder, MeshBuilder>)(b => b.Cylinder(NVector3.Zero, 0.42f, 0.3f, Grey, 14)), true },
        new object[] { "a hill keeps its outline", (Func<MeshBuilder, MeshBuilder>)(b => b.Sphere(NVector3.Zero, 70f, Grey, 7, 14, new NVector3(1, 0.5f, 1))), false },
        new object[] { "a bolt is left out", (Func<MeshBuilder, MeshBuilder>)(b => b.Box(NVector3.Zero, new NVector3(2, 1, 1), Grey).Box(new NVector3(1.1f, 0, 0), new NVector3(0.05f, 0.05f, 0.05f), Grey)), true },
        new object[] { "a plain box stays a box", (Func<MeshBuilder, MeshBuilder>)(b => b.Box(NVector3.Zero, new NVector3(2, 1, 1), Grey)), false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Far_versions_drop_only_what_a_pixel_at_their_distance_cannot_show(string name, Func<MeshBuilder, MeshBuilder> paint, bool simpler)
    {
        var near = MeshBuilder.WithFar(name, paint);
        Assert.Equal(simpler, near.Far is not null);
        if (near.Far is not { } far) return;
        Assert.True(far.TriangleCount <= near.TriangleCount * MeshBuilder.FarWorthBelow, name);
        // Every far version stands where the near one does: never outside its bounds, nor much inside.
        for (var m = far; m is not null; m = m.Far)
        {
            Assert.All(new[] { m.BoundsMin - near.BoundsMin, near.BoundsMax - m.BoundsMax }, d => Assert.True(d.X >= -MeshBuilder.FarTolerance && d.Y >= -MeshBuilder.FarTolerance && d.Z >= -MeshBuilder.FarTolerance, name));
            Assert.True((near.BoundsMax - near.BoundsMin - (m.BoundsMax - m.BoundsMin)).Length() < 0.1f * (near.BoundsMax - near.BoundsMin).Length(), name);
        }
    }

    private static Mesh Wheel(string name) =>
        MeshBuilder.WithFar(name, b => b.Cylinder(NVector3.Zero, 0.42f, 0.3f, Grey, 14).Cylinder(NVector3.Zero, 0.3f, 0.4f, Grey, 10));

    /// <summary>Triangles drawn opaque and blended this frame.</summary>
    private static (int opaque, int blended) Drawn(SceneFixture f) =>
        (f.Gather.VisiblePieces.Sum(p => p.piece.Geometry.IndexCount / 3), f.Gather.FadingPieces.Sum(p => p.piece.Geometry.IndexCount / 3));

    [Fact]
    public void A_merged_piece_moving_away_blends_into_its_far_version_and_stays_there_until_it_comes_clearly_back()
    {
        var wheel = Wheel("lod_wheel");
        var f = new SceneFixture { Eye = new NVector3(0, 1, -5) };
        f.Add("Wheel", wheel, NVector3.Zero);
        f.Settle();
        f.WaitForMerges();
        var (opaque, blended) = Drawn(f);
        Assert.Equal(wheel.TriangleCount, opaque);
        Assert.Equal(0, blended);

        // Past the edge: on the first frame both levels are drawn, the near one over the far one.
        float edge = f.Gather.FarFrom;
        f.Eye = new NVector3(0, 1, -edge * 1.2f);
        f.World.Step(0.016f);
        f.Frame();
        (opaque, blended) = Drawn(f);
        Assert.Equal(wheel.Far!.TriangleCount, opaque);
        Assert.Equal(wheel.TriangleCount, blended);
        Assert.InRange(f.Gather.FadingPieces[0].alpha, 0.9f, 1f);

        // The blend runs in real time, then only the far version is left.
        for (int i = 0; i < 40; i++) { f.World.Step(0.016f); f.Frame(); }
        (opaque, blended) = Drawn(f);
        Assert.Equal(wheel.Far.TriangleCount, opaque);
        Assert.Equal(0, blended);

        // Just inside the edge it stays far; well inside it comes back.
        f.Eye = new NVector3(0, 1, -edge * 0.97f);
        f.World.Step(0.016f);
        f.Frame();
        Assert.Equal((wheel.Far.TriangleCount, 0), Drawn(f));
        f.Eye = new NVector3(0, 1, -edge * 0.5f);
        for (int i = 0; i < 40; i++) { f.World.Step(0.016f); f.Frame(); }
        Assert.Equal((wheel.TriangleCount, 0), Drawn(f));
    }

    [Fact]
    public void A_piece_coming_into_view_far_away_takes_its_far_version_at_once_and_full_detail_draws_the_near_one()
    {
        var wheel = Wheel("lod_wheel_2");
        var f = new SceneFixture { Eye = new NVector3(0, 1, -400) };
        f.Add("Wheel", wheel, NVector3.Zero);
        f.Settle();
        f.WaitForMerges();
        var far = wheel;
        while (far.Far is { } next) far = next;
        Assert.Equal((far.TriangleCount, 0), Drawn(f));

        f.Gather.DetailByDistance = false;
        f.Frame();
        Assert.Equal((wheel.TriangleCount, 0), Drawn(f));
    }

    [Theory]
    [InlineData(20f, true, true)]
    [InlineData(80f, true, false)]
    [InlineData(80f, false, true)]
    public void A_moving_part_with_an_empty_far_mesh_is_left_out_beyond_its_distance_unless_drawn_in_full_detail(float away, bool detail, bool drawn)
    {
        var f = new SceneFixture { Eye = new NVector3(0, 1, -away) };
        f.Gather.DetailByDistance = detail;
        var arm = f.Add("Arm", SceneFixture.Box, NVector3.Zero);
        arm.farMesh = new MeshBuilder().Build("nothing");
        arm.farDistance = 45f;
        f.Frame();
        Assert.Equal(drawn, f.Gather.Groups.Active.Sum(g => g.Count) == 1);
    }
}
