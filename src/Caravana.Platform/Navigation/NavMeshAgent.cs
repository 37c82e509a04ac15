using System.Numerics;
using Caravana.Platform.Core;

namespace Caravana.Platform.Navigation;

/// <summary>
/// A walker on the navigation layer: give it a destination and it walks there at its speed.
/// Agents are not physics bodies; they arrive by distance along their path.
/// </summary>
/// <remarks>
/// This first version walks in a straight line on the ground plane; the navigation service
/// replaces the movement with paths over the walkable grid without changing these members.
/// </remarks>
public sealed class NavMeshAgent : Component
{
    /// <summary>Walking speed, metres per second.</summary>
    public float speed = 3.5f;
    /// <summary>Distance from the destination at which the agent stops.</summary>
    public float stoppingDistance;
    /// <summary>Radius kept clear of other agents.</summary>
    public float radius = 0.3f;
    /// <summary>Degrees per second the agent turns to face where it walks.</summary>
    public float angularSpeed = 360f;

    private Vector3 _destination;
    private bool _hasPath;

    /// <summary>Where the agent is heading; setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>True while the agent has somewhere to go.</summary>
    public bool hasPath => _hasPath;

    /// <summary>True while a path is still being worked out (never for a straight line).</summary>
    public bool pathPending => false;

    /// <summary>While set, the agent keeps its path but does not move.</summary>
    public bool isStopped { get; set; }

    /// <summary>The agent's velocity in the last frame it moved.</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>Distance still to walk along the path (0 with no path).</summary>
    public float remainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var d = _destination - transform.position;
            d.Y = 0;
            return d.Length();
        }
    }

    /// <summary>Asks for a path to <paramref name="target"/>; false when no path can exist.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        _hasPath = true;
        return true;
    }

    /// <summary>Drops the path; the agent stands where it is.</summary>
    public void ResetPath() { _hasPath = false; velocity = Vector3.Zero; }

    /// <summary>Moves the agent to <paramref name="position"/> at once, dropping its path.</summary>
    public void Warp(Vector3 position)
    {
        transform.position = position;
        ResetPath();
    }

    protected internal override void Update()
    {
        if (!_hasPath || isStopped) { velocity = Vector3.Zero; return; }
        var to = _destination - transform.position;
        to.Y = 0;
        float dist = to.Length();
        if (dist <= MathF.Max(stoppingDistance, 1e-3f)) { velocity = Vector3.Zero; return; }
        float step = MathF.Min(dist, speed * World.deltaTime);
        var dir = to / dist;
        velocity = dir * speed;
        transform.position += dir * step;
    }
}
