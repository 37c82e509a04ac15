using System.Numerics;
using Caravana.Platform.Rendering;

namespace Caravana.Game.Content.Scenery;

/// <summary>
/// Paints into one mesh: the builder's primitives plus free triangles, flat polygons and prisms
/// (road strips, roofs, chevrons) that the primitive set has no shape for. The free faces are
/// merged into the builder when the mesh is finished.
/// </summary>
internal sealed class Pincel
{
    public Pincel(MeshBuilder b) { B = b; }

    public MeshBuilder B { get; }

    /// <summary>A cached mesh painted once per process.</summary>
    public static Mesh Malha(string nome, Action<Pincel> pintar) => Modelos.Malha(nome, mb =>
    {
        var p = new Pincel(mb);
        pintar(p);
        return mb;
    });

    public int Vertices => B.VertexCount;

    /// <summary>A triangle; its winding (counter-clockwise seen from the front) sets the face side.</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color cor) => B.Triangle(a, b, c, cor);

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color cor)
    {
        Tri(a, b, c, cor);
        Tri(a, c, d, cor);
    }

    /// <summary>
    /// A flat polygon at height <paramref name="y"/>, facing up; the points (x, z) go around the
    /// outline in either direction and must be star-shaped around their centroid.
    /// </summary>
    public void Poligono(IReadOnlyList<Vector2> pts, float y, Color cor)
    {
        if (pts.Count < 3) return;
        var c = Vector2.Zero;
        foreach (var p in pts) c += p;
        c /= pts.Count;
        var centro = new Vector3(c.X, y, c.Y);
        for (int k = 0; k < pts.Count; k++)
        {
            var a = pts[k];
            var b = pts[(k + 1) % pts.Count];
            TriCima(centro, new Vector3(a.X, y, a.Y), new Vector3(b.X, y, b.Y), cor);
        }
    }

    /// <summary>A flat quadrilateral at height y facing up (corners in order around it).</summary>
    public void QuadChao(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float y, Color cor)
    {
        TriCima(new(a.X, y, a.Y), new(b.X, y, b.Y), new(c.X, y, c.Y), cor);
        TriCima(new(a.X, y, a.Y), new(c.X, y, c.Y), new(d.X, y, d.Y), cor);
    }

    public void TriChao(Vector2 a, Vector2 b, Vector2 c, float y, Color cor) =>
        TriCima(new(a.X, y, a.Y), new(b.X, y, b.Y), new(c.X, y, c.Y), cor);

    /// <summary>A flat strip of width <paramref name="largura"/> from a to b at height y, facing up.</summary>
    public void Faixa(Vector2 a, Vector2 b, float largura, float y, Color cor)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-8f) return;
        d = Vector2.Normalize(d);
        var n = new Vector2(-d.Y, d.X) * (largura * 0.5f);
        QuadChao(a + n, b + n, b - n, a - n, y, cor);
    }

    /// <summary>A box whose long axis runs from a to b on the ground (curbs, rails, walls).</summary>
    public void Viga(Vector3 a, Vector3 b, float largura, float altura, Color cor)
    {
        var d = b - a;
        float comp = d.Length();
        if (comp < 1e-4f) return;
        float yaw = MathF.Atan2(d.X, d.Z);
        float pitch = -MathF.Asin(Math.Clamp(d.Y / comp, -1f, 1f));
        var rot = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
        B.Box((a + b) * 0.5f, new Vector3(largura, altura, comp), cor, rot);
    }

    /// <summary>A gable roof over a rectangle centred on <paramref name="centro"/> (eaves at its y), ridge along X.</summary>
    public void Telhado(Vector3 centro, float largura, float profundidade, float altura, Color cor, Color? oitao = null)
    {
        float hx = largura * 0.5f, hz = profundidade * 0.5f;
        var c = centro;
        var a0 = c + new Vector3(-hx, 0, -hz); var a1 = c + new Vector3(hx, 0, -hz);
        var b0 = c + new Vector3(-hx, 0, hz); var b1 = c + new Vector3(hx, 0, hz);
        var r0 = c + new Vector3(-hx, altura, 0); var r1 = c + new Vector3(hx, altura, 0);
        Quad(a0, r0, r1, a1, cor);  // south slope
        Quad(b1, r1, r0, b0, cor);  // north slope
        var g = oitao ?? cor;
        Tri(a0, b0, r0, g);         // west gable
        Tri(b1, a1, r1, g);         // east gable
    }

    /// <summary>A flat chevron pointing along <paramref name="dir"/>, painted on the ground.</summary>
    public void Chevron(Vector2 centro, Vector2 dir, float largura, float profundidade, float traco, float y, Color cor)
    {
        dir = Vector2.Normalize(dir);
        var lado = new Vector2(dir.Y, -dir.X); // to the right of the direction
        var ponta = centro + dir * (profundidade * 0.5f);
        var asaD = centro - dir * (profundidade * 0.5f) + lado * (largura * 0.5f);
        var asaE = centro - dir * (profundidade * 0.5f) - lado * (largura * 0.5f);
        var t = dir * traco;
        QuadChao(asaD, ponta, ponta - t, asaD - t, y, cor);
        QuadChao(ponta, asaE, asaE - t, ponta - t, y, cor);
    }

    private void TriCima(Vector3 a, Vector3 b, Vector3 c, Color cor)
    {
        // Whatever order the caller walks, the face looks up.
        if (Vector3.Cross(b - a, c - a).Y < 0) (b, c) = (c, b);
        Tri(a, b, c, cor);
    }
}
