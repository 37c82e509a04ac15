using Caravana.Desktop.Rendering;
using Microsoft.Xna.Framework;

namespace Caravana.Desktop.Tests.Rendering;

/// <summary>What the night glow's depth pass keeps: only what may stand in front of what shines on screen.</summary>
public sealed class GlowRegionTests
{
    private static BoundingBox Box(float x, float y, float z, float half = 1f) =>
        new(new Vector3(x - half, y - half, z - half), new Vector3(x + half, y + half, z + half));

    [Theory]
    [InlineData("in front of it", 0f, 1f, 10f, true)]
    [InlineData("behind it", 0f, 1f, 40f, false)]
    [InlineData("in front but well to the side", 25f, 1f, 10f, false)]
    [InlineData("between two shining things, in front of neither", -7f, 1f, 10f, false)]
    [InlineData("reaching behind the eye", 0f, 1f, 0f, true)]
    public void Only_what_may_stand_in_front_of_what_shines_is_kept(string where, float x, float y, float z, bool kept)
    {
        // The eye at the origin looking along -Z (XNA's view), something shining 20 m ahead.
        var view = Matrix.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.Up);
        var proj = Matrix.CreatePerspectiveFieldOfView(MathHelper.ToRadians(55f), 16f / 9f, 0.2f, 900f);
        var region = new GlowRegion();
        region.Begin(view * proj);
        Assert.False(region.MayHide(Box(0, 1, -10)), "nothing shines yet");
        region.Add(Box(0, 1, -20));
        region.Add(Box(-30, 1, -20));
        Assert.Equal(kept, region.MayHide(Box(x, y, -z)));
        Assert.False(region.ScreenRect(1280, 720).IsEmpty, where);
    }
}
