namespace Caravana.Platform.Core;

/// <summary>
/// Base of everything that lives in a scene (game objects and components).
/// A destroyed object compares equal to <c>null</c> through <c>==</c> and converts to false,
/// so references that outlive the object read as empty wherever they are still held
/// (slot tables, cached targets). Use <c>== null</c> or <see cref="Exists"/>; the C# <c>is null</c>
/// and <c>?.</c> operators see only the reference and do not know about destruction.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextInstanceId = 1;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
    }

    /// <summary>Run-time instance number, unique in the process.</summary>
    public int InstanceId { get; }

    /// <summary>True once destroyed (the object then reads as empty).</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool Exists(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static implicit operator bool(EngineObject? o) => Exists(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAlive = Exists(a), bAlive = Exists(b);
        if (!aAlive && !bAlive) return true;
        if (!aAlive || !bAlive) return false;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && !Exists(this);

    public override int GetHashCode() => InstanceId;
}
