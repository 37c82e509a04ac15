using System.Numerics;

namespace Caravana.Platform.Core;

/// <summary>
/// Level of detail in time for a large set of alike members (walkers, visitors): while there are
/// at most <see cref="perFrame"/> of them, every member steps every frame with the frame's time;
/// beyond that each one steps every Nth frame, staggered by its turn so every frame carries about
/// the same share, and then makes up all the time it skipped. Members near the view point (what
/// the player is looking at) always step. What is due hangs only on the frame count, the number
/// of members and their turns, never on the clock, so a seeded run replays.
/// </summary>
public sealed class TurnSchedule
{
    /// <summary>Members stepped in a frame before the rest wait for their turn.</summary>
    public int perFrame = 1000;
    /// <summary>The most frames between two steps of one member.</summary>
    public int maxTurns = 30;
    /// <summary>The most game seconds one step may make up (a fast game speed steps everyone more often).</summary>
    public float maxStepSeconds = 0.5f;
    /// <summary>Within this many metres of the view point members step every frame.</summary>
    public float nearDistance = 60f;

    private long _frame = long.MinValue;
    private int _turns = 1;
    private int _nextTurn;

    /// <summary>Frames between two steps of a member in the frame begun last (1: everyone steps).</summary>
    public int Turns => _turns;

    /// <summary>A turn for a new member: members that come one after another step in different frames.</summary>
    public int NextTurn()
    {
        int t = _nextTurn;
        _nextTurn = (_nextTurn + 1) & int.MaxValue;
        return t;
    }

    /// <summary>Fixes how many turns this frame has, from the members there are and the frame's game time; later calls in the same frame keep it.</summary>
    public void BeginFrame(long frame, int members, float frameSeconds)
    {
        if (frame == _frame) return;
        _frame = frame;
        int per = Math.Max(1, perFrame);
        long wanted = ((long)Math.Max(0, members) + per - 1) / per;
        // Paused (no game time), nothing is owed however long the turns.
        int byTime = frameSeconds > 0f && float.IsFinite(frameSeconds) ? (int)Math.Min(int.MaxValue, Math.Floor(maxStepSeconds / (double)frameSeconds + 1e-4)) : maxTurns;
        _turns = (int)Math.Clamp(wanted, 1, Math.Max(1, Math.Min(maxTurns, byTime)));
    }

    /// <summary>Whether the member with <paramref name="turn"/> steps by its turn in the frame begun last.</summary>
    public bool Due(int turn) => _turns <= 1 || (_frame + turn) % _turns == 0;

    /// <summary>Whether a member standing at <paramref name="at"/> is near enough to the view point to step every frame.</summary>
    public bool Near(Vector3 at, Vector3? viewPoint) =>
        viewPoint is { } v && Vector3.DistanceSquared(v, at) <= nearDistance * nearDistance;

    /// <summary>
    /// The game time a member due now makes up: the frame's own when it stepped in the frame
    /// before (or never yet), else all since its last step. Marks it stepped now.
    /// </summary>
    public static float Owed(ref TurnClock clock, long frame, double now, float frameSeconds)
    {
        float dt = clock.Frame == frame - 1 || clock.Frame == TurnClock.Never ? frameSeconds : (float)(now - clock.Time);
        clock.Frame = frame;
        clock.Time = now;
        return dt;
    }
}

/// <summary>When a member of a <see cref="TurnSchedule"/> last stepped.</summary>
public struct TurnClock
{
    /// <summary>Not stepped since it joined: its first step makes up one frame.</summary>
    public const long Never = long.MinValue;
    public long Frame;
    public double Time;

    public static TurnClock Fresh => new() { Frame = Never };
}
