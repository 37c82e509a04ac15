using System.Numerics;
using Caravana.Platform.Core;

namespace Caravana.Platform.Rendering;

/// <summary>An RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static Color Hex(uint rgb, float a = 1f) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);
    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }
    public Color WithAlpha(float alpha) => this with { a = alpha };
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);
}

/// <summary>Surface look: base colour and emission ("_EmissionColor").</summary>
public sealed class Material
{
    public const string EmissionColorProperty = "_EmissionColor";

    public Material(Color color, Color? emission = null)
    {
        color_ = color;
        Emission = emission ?? Color.Black;
    }

    private Color color_;
    public Color color { get => color_; set { color_ = value; Version++; } }
    public Color Emission { get; private set; }
    public int Version { get; private set; }

    public void SetColor(string property, Color value)
    {
        if (property == EmissionColorProperty) Emission = value;
        else color_ = value;
        Version++;
    }

    public Color GetColor(string property) => property == EmissionColorProperty ? Emission : color_;

    public Material Clone() => new(color_, Emission);
}

/// <summary>Draws a mesh with a material at the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material material = new(Color.White);
    /// <summary>Casts a soft round shadow on the ground (moving things).</summary>
    public bool blobShadow;
    /// <summary>
    /// Stands still only for short whiles (a visitor in a queue): never merged with the still scenery,
    /// whose merged buffers would be built again every time it stopped and walked on.
    /// </summary>
    public bool movesOften;
    /// <summary>
    /// A cheaper stand-in drawn beyond <see cref="farDistance"/> metres (none: always <see cref="mesh"/>
    /// and its own far versions; an empty mesh: nothing is drawn there, for a part too small to see).
    /// </summary>
    public Mesh? farMesh;
    public float farDistance = 40f;
    /// <summary>
    /// Opacity the host draws this renderer with on top of its material's, 1 as usual: the camera
    /// fades what stands in its way without touching a material other renderers may share.
    /// </summary>
    public float fade = 1f;
}

public enum LightType { Directional, Point }

public sealed class Light : Component
{
    public LightType type = LightType.Point;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
}

/// <summary>The view into the world; the one tagged "MainCamera" is drawn.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 55f;
    public float nearClipPlane = 0.2f;
    public float farClipPlane = 600f;
    public Color backgroundColor = Color.Hex(0x8FD3FF);
}

/// <summary>Global look of the scene: ambient light, fog, reflections and the night glow.</summary>
public sealed class RenderSettings
{
    public Color ambientLight = new(0.45f, 0.45f, 0.5f);
    public bool fog = true;
    public Color fogColor = Color.Hex(0xBFE3F5);
    public float fogStartDistance = 80f;
    public float fogEndDistance = 420f;
    public float reflectionIntensity = 1f;
    /// <summary>Strength of the glow around bright and emissive things (0 off).</summary>
    public float bloomIntensity = 0f;
    /// <summary>
    /// How much drawn glow one unit of <see cref="bloomIntensity"/> gives, so a scene can keep the
    /// bloom values of its lighting rules (which count in their own units) and still tune the picture.
    /// </summary>
    public float glowPerBloomUnit = 1f;
    /// <summary>
    /// Where the host last drew the scene from; null while nothing draws it (a headless run).
    /// Animations that cull by distance read it.
    /// </summary>
    public System.Numerics.Vector3? viewPoint;
}

/// <summary>A simple particle effect (smoke, sparks) the host draws as soft billboards.</summary>
public sealed class ParticleEmitter : Component
{
    public Color color = new(0.9f, 0.9f, 0.9f, 0.6f);
    public float rate = 12f;
    public float lifetime = 2f;
    public float speed = 1.5f;
    public float size = 0.6f;
    public bool isPlaying { get; private set; }
    public void Play() => isPlaying = true;
    public void Stop() => isPlaying = false;
}
