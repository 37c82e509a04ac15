using System.Numerics;

namespace Caravana.Platform.Navigation;

/// <summary>
/// A line of walkers waiting at a door: places in rows of <see cref="width"/>, the first row at
/// the door and each next one <see cref="spacing"/> further out, so a crowd bound for one door
/// stands in a compact block instead of piling up against it. Walkers take the next free place
/// when they join and move up as those ahead leave; what a place is for (boarding, buying) is the
/// game's. An agent stands in one line at most.
/// </summary>
public sealed class WaitingLine
{
    private readonly List<NavMeshAgent> _members = new();
    private Vector3 _out = Vector3.UnitZ, _side = Vector3.UnitX;

    /// <summary>The place at the door: the middle of the first row.</summary>
    public Vector3 front;
    /// <summary>Metres between neighbouring places, across and along the line.</summary>
    public float spacing = 0.9f;
    /// <summary>Places side by side in a row.</summary>
    public int width = 3;

    public WaitingLine(Vector3 front, Vector3 outward)
    {
        this.front = front;
        outwardDirection = outward;
    }

    /// <summary>Horizontal direction the line grows in, away from the door.</summary>
    public Vector3 outwardDirection
    {
        get => _out;
        set
        {
            var d = new Vector3(value.X, 0, value.Z);
            _out = d.LengthSquared() > 1e-8f && float.IsFinite(d.X) && float.IsFinite(d.Z) ? Vector3.Normalize(d) : Vector3.UnitZ;
            _side = new Vector3(_out.Z, 0, -_out.X);
        }
    }

    public int Count => _members.Count;
    public IReadOnlyList<NavMeshAgent> Members => _members;

    /// <summary>Where place <paramref name="index"/> is: row by row outward, each row centred on the line.</summary>
    public Vector3 PlaceOf(int index)
    {
        int w = Math.Max(1, width);
        int row = index / w, col = index % w;
        float across = (col - (w - 1) * 0.5f) * spacing;
        return front + _out * (row * spacing) + _side * across;
    }

    /// <summary>The place the next walker to join would take.</summary>
    public Vector3 Tail => PlaceOf(_members.Count);

    /// <summary>Takes the next free place (leaving any other line first); the index of the agent's place.</summary>
    public int Join(NavMeshAgent agent)
    {
        if (ReferenceEquals(agent.Line, this)) return agent.PlaceInLine;
        agent.Line?.Leave(agent);
        agent.Line = this;
        agent.PlaceInLine = _members.Count;
        _members.Add(agent);
        return agent.PlaceInLine;
    }

    /// <summary>Leaves the line; everyone behind moves up one place.</summary>
    public void Leave(NavMeshAgent agent)
    {
        if (!ReferenceEquals(agent.Line, this)) return;
        int i = agent.PlaceInLine;
        agent.Line = null;
        agent.PlaceInLine = -1;
        if (i < 0 || i >= _members.Count || !ReferenceEquals(_members[i], agent)) { _members.Remove(agent); Renumber(0); return; }
        _members.RemoveAt(i);
        Renumber(i);
    }

    private void Renumber(int from)
    {
        for (int k = from; k < _members.Count; k++) _members[k].PlaceInLine = k;
    }
}
