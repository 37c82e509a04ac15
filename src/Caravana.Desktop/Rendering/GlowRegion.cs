using Microsoft.Xna.Framework;

namespace Caravana.Desktop.Rendering;

/// <summary>
/// The part of the screen where something shines this frame, and how deep it reaches: the night glow
/// needs to hide only what stands in front of that, so everything else is left out of its depth pass.
/// Rectangles are in normalised device coordinates (-1..1), depth is the distance along the view.
/// </summary>
public sealed class GlowRegion
{
    /// <summary>How far the blur spreads a shining pixel, in device units, kept around the region.</summary>
    public const float BlurMargin = 0.08f;

    /// <summary>Shining things kept one by one; beyond this many only their union is tested.</summary>
    public const int MaxKept = 64;

    private Matrix _viewProjection;
    private float _minX, _minY, _maxX, _maxY, _deepest;
    private readonly (Vector4 rect, float far)[] _kept = new (Vector4, float)[MaxKept];
    private int _count;

    public bool IsEmpty { get; private set; } = true;

    /// <summary>Starts a frame seen through <paramref name="viewProjection"/> with nothing shining.</summary>
    public void Begin(in Matrix viewProjection)
    {
        _viewProjection = viewProjection;
        IsEmpty = true;
        _minX = _minY = float.MaxValue;
        _maxX = _maxY = float.MinValue;
        _deepest = 0f;
        _count = 0;
    }

    /// <summary>Something shining within <paramref name="box"/> (world space).</summary>
    public void Add(in BoundingBox box)
    {
        var (rect, _, far) = Project(in box);
        if (_count < MaxKept) _kept[_count] = (new Vector4(rect.X - BlurMargin, rect.Y - BlurMargin, rect.Z + BlurMargin, rect.W + BlurMargin), far);
        _count++;
        _minX = MathF.Min(_minX, rect.X - BlurMargin);
        _minY = MathF.Min(_minY, rect.Y - BlurMargin);
        _maxX = MathF.Max(_maxX, rect.Z + BlurMargin);
        _maxY = MathF.Max(_maxY, rect.W + BlurMargin);
        _deepest = MathF.Max(_deepest, far);
        IsEmpty = false;
    }

    /// <summary>Whether something within <paramref name="box"/> may stand in front of what shines.</summary>
    public bool MayHide(in BoundingBox box)
    {
        if (IsEmpty) return false;
        var (rect, near, _) = Project(in box);
        if (!(near < _deepest && rect.X <= _maxX && rect.Z >= _minX && rect.Y <= _maxY && rect.W >= _minY)) return false;
        if (_count > MaxKept) return true;
        // In front of one shining thing and over it on screen, not merely within the union of them all.
        for (int i = 0; i < _count; i++)
        {
            var (r, far) = _kept[i];
            if (near < far && rect.X <= r.Z && rect.Z >= r.X && rect.Y <= r.W && rect.W >= r.Y) return true;
        }
        return false;
    }

    /// <summary>The region on a screen of <paramref name="width"/> by <paramref name="height"/> pixels (empty when nothing shines).</summary>
    public Rectangle ScreenRect(int width, int height)
    {
        if (IsEmpty) return Rectangle.Empty;
        int x0 = (int)MathF.Floor((Math.Clamp(_minX, -1f, 1f) + 1f) * 0.5f * width);
        int x1 = (int)MathF.Ceiling((Math.Clamp(_maxX, -1f, 1f) + 1f) * 0.5f * width);
        // Device y points up, the screen's down.
        int y0 = (int)MathF.Floor((1f - Math.Clamp(_maxY, -1f, 1f)) * 0.5f * height);
        int y1 = (int)MathF.Ceiling((1f - Math.Clamp(_minY, -1f, 1f)) * 0.5f * height);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The world-space box around a mesh's bounds placed by <paramref name="world"/>.</summary>
    public static BoundingBox Placed(System.Numerics.Vector3 boundsMin, System.Numerics.Vector3 boundsMax, in Matrix world)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) == 0 ? boundsMin.X : boundsMax.X, (i & 2) == 0 ? boundsMin.Y : boundsMax.Y,
                (i & 4) == 0 ? boundsMin.Z : boundsMax.Z), world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new BoundingBox(min, max);
    }

    /// <summary>
    /// The screen rectangle (min x, min y, max x, max y) of a box and its nearest and farthest depth;
    /// a box reaching behind the eye covers the whole screen from depth 0.
    /// </summary>
    private (Vector4 rect, float near, float far) Project(in BoundingBox box)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        float near = float.MaxValue, far = 0f;
        bool behind = false;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            var clip = Vector4.Transform(corner, _viewProjection);
            far = MathF.Max(far, clip.W);
            if (clip.W < 0.05f)
            {
                behind = true;
                continue;
            }
            near = MathF.Min(near, clip.W);
            float x = clip.X / clip.W, y = clip.Y / clip.W;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        if (behind) return (new Vector4(-1f, -1f, 1f, 1f), 0f, far);
        return (new Vector4(MathF.Max(-1f, minX), MathF.Max(-1f, minY), MathF.Min(1f, maxX), MathF.Min(1f, maxY)), near, far);
    }
}
