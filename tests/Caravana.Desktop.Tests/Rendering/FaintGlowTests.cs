using Caravana.Desktop.Rendering;
using Caravana.Game.Content;
using Microsoft.Xna.Framework;

namespace Caravana.Desktop.Tests.Rendering;

/// <summary>
/// A glow too faint to see is left out, and what shines is drawn brighter in its place; a glow that
/// shows (the night's) is drawn as it always was.
/// </summary>
public sealed class FaintGlowTests
{
    [Theory]
    [InlineData("night", 1.2f, true, true, 1f)]
    [InlineData("noon", 0.24f, true, false, 1.48f)]
    [InlineData("just below what shows", SceneRenderer.FaintestGlow - 0.01f, true, false, 1f + 2f * (SceneRenderer.FaintestGlow - 0.01f))]
    [InlineData("just what shows", SceneRenderer.FaintestGlow, true, true, 1f)]
    [InlineData("no bloom at all", 0f, true, false, 1f)]
    [InlineData("noon, drawn however faint", 0.24f, false, true, 1f)]
    public void A_glow_is_drawn_only_where_it_shows_and_replaced_by_brighter_emission_where_not(
        string when, float strength, bool skipFaint, bool drawn, float emissionScale)
    {
        Assert.True(drawn == SceneRenderer.GlowShows(strength, skipFaint), when);
        Assert.Equal(emissionScale, SceneRenderer.EmissionInPlaceOfGlow(strength, skipFaint), 4);
    }

    [Fact]
    public void The_games_day_leaves_its_glow_out_and_its_night_keeps_it()
    {
        var c = ConteudoDiaNoite.Carregar();
        Assert.False(SceneRenderer.GlowShows(c.regras.bloom_dia * c.brilho_por_bloom));
        Assert.True(SceneRenderer.GlowShows(c.regras.bloom_noite * c.brilho_por_bloom));
    }

    [Fact]
    public void Lights_with_the_glow_left_out_brighten_only_what_shines_and_relight_merged_pieces()
    {
        var day = new VertexLighting(Vector3.One * 0.3f, Vector3.Down, new Vector3(0.5f), Vector3.Down, Vector3.Zero, Vector3.Down, Vector3.Zero);
        var dayWithoutGlow = day with { EmissionScale = 1.5f };
        var white = Color.White;
        var emission = new Vector3(0.2f, 0.1f, 0f);
        var diffuse = new Vector3(0.4f);
        var plain = day.Light(Vector3.Up, white, diffuse, emission);
        var brighter = dayWithoutGlow.Light(Vector3.Up, white, diffuse, emission);
        Assert.Equal(plain.R + 25, brighter.R);    // half the emission again: 0.1 of 255 more
        Assert.Equal(plain.G + 13, brighter.G);
        Assert.Equal(plain.B, brighter.B);
        Assert.Equal(day.Light(Vector3.Up, white, diffuse, Vector3.Zero), dayWithoutGlow.Light(Vector3.Up, white, diffuse, Vector3.Zero));
        // Pieces lit with one are lit again with the other, at once: the glow comes and goes in a frame.
        Assert.False(day.Near(in dayWithoutGlow, 1f / 64f));
    }
}
