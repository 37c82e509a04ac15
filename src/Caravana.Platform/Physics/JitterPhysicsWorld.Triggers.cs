/*
 * Finds overlaps that involve a trigger collider and reports when they begin and end.
 * UpdateTriggers compares the overlaps found now with those remembered in _pairs and hands the
 * differences to Deliver. Deliver calls Side for either collider of the pair; Side notifies the
 * collider's own object and, through the counts in _bodyTouches, the object of its body. The tests
 * read the bodies' current poses, so the update has to run after the simulation has advanced.
 */
using Caravana.Platform.Core;
using Jitter2.Collision;

namespace Caravana.Platform.Physics;

public sealed partial class JitterPhysicsWorld
{
    private sealed class TriggerPair(ColliderRecord a, ColliderRecord b)
    {
        public readonly ColliderRecord A = a, B = b;
        /// <summary>
        /// Captured when the pair enters and reused at exit, because a collider that has been
        /// detached by then has no Host left to find its body through.
        /// </summary>
        public GameObject? BodyObjectA, BodyObjectB;
        public bool Seen;
    }

    private readonly Dictionary<(int, int), TriggerPair> _pairs = new();
    private readonly Dictionary<(int, int), int> _bodyTouches = new();
    private readonly List<TriggerPair> _entered = new();
    private readonly List<TriggerPair> _exited = new();
    private readonly List<IDynamicTreeProxy> _triggerCandidates = new();
    private readonly List<(int, int)> _gone = new();

    /// <summary>Number of trigger overlaps currently known (diagnostics, tests).</summary>
    public int TriggerPairCount => _pairs.Count;

    private void UpdateTriggers()
    {
        foreach (var p in _pairs.Values) p.Seen = false;
        _entered.Clear();
        _exited.Clear();

        // Only colliders that move look for overlaps: a static trigger is found by what enters it.
        foreach (var r in _colliderList)
        {
            // Wheels have no Shape, so they drop out here.
            if (r.Removed || r.Host is not { Moves: true } || r.Shape is null || !r.C.isActiveAndEnabled) continue;
            var shape = r.Shape;
            shape.UpdateWorldBoundingBox();
            var box = shape.WorldBoundingBox;
            _triggerCandidates.Clear();
            _world.DynamicTree.Query(_triggerCandidates, in box);
            foreach (var proxy in _triggerCandidates)
            {
                if (!_byShape.TryGetValue(proxy, out var o)) continue;
                if (ReferenceEquals(o, r) || o.Removed || o.Host is null || o.Shape is null) continue;
                if (ReferenceEquals(o.Host, r.Host) || !(r.Trigger || o.Trigger)) continue;
                if (!o.C.isActiveAndEnabled) continue;
                var key = KeyOf(r, o);
                _pairs.TryGetValue(key, out var pair);
                // Two moving colliders find each other from both sides; the second visit stops
                // here, before the narrow test.
                if (pair is { Seen: true }) continue;
                if (!Overlaps(r, o)) continue;
                if (pair is null)
                {
                    pair = r.C.InstanceId < o.C.InstanceId ? new TriggerPair(r, o) : new TriggerPair(o, r);
                    _pairs.Add(key, pair);
                    _entered.Add(pair);
                }
                pair.Seen = true;
            }
        }

        _gone.Clear();
        foreach (var (key, p) in _pairs)
        {
            // Pairs whose colliders separated, were disabled or were removed all get past this
            // check, since nothing marked them as seen.
            if (p.Seen) continue;
            _gone.Add(key);
            _exited.Add(p);
        }
        foreach (var key in _gone) _pairs.Remove(key);

        // Callbacks start only once _pairs is settled. Exits go first: if one collider of a body
        // leaves a trigger as another enters it, the count goes 1, 0, 1 and the body's object gets
        // an exit, then an enter.
        foreach (var p in _exited) Deliver(p, enter: false);
        foreach (var p in _entered) Deliver(p, enter: true);
        _entered.Clear();
        _exited.Clear();
    }

    private static (int, int) KeyOf(ColliderRecord a, ColliderRecord b)
    {
        int x = a.C.InstanceId, y = b.C.InstanceId;
        return x < y ? (x, y) : (y, x);
    }

    /// <summary>
    /// Both records need a Shape and a Host; UpdateTriggers checks this before calling.
    /// </summary>
    private static bool Overlaps(ColliderRecord a, ColliderRecord b)
    {
        var sa = a.Shape!;
        var sb = b.Shape!;
        var oa = a.Host!.Body.Orientation;
        var ob = b.Host!.Body.Orientation;
        var pa = a.Host.Body.Position;
        var pb = b.Host.Body.Position;
        return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
    }

    private void Deliver(TriggerPair p, bool enter)
    {
        if (enter)
        {
            p.BodyObjectA = BodyObjectOf(p.A);
            p.BodyObjectB = BodyObjectOf(p.B);
        }
        Side(p.A, p.B, p.BodyObjectA, enter);
        Side(p.B, p.A, p.BodyObjectB, enter);
    }

    private static GameObject? BodyObjectOf(ColliderRecord r) =>
        r.Host is { Kind: HostKind.Body, Component: { } b } ? b.gameObject : null;

    private void Side(ColliderRecord self, ColliderRecord other, GameObject? bodyObject, bool enter)
    {
        // The collider's own object: once per collider pair.
        if (!self.C.IsDestroyed && (bodyObject is null || !ReferenceEquals(self.C.gameObject, bodyObject)))
            _scene.SendTrigger(self.C, other.C, enter);

        // The body's object: once per other collider, however many of its colliders touch it.
        if (bodyObject is null) return;
        var key = (bodyObject.InstanceId, other.C.InstanceId);
        // Say two colliders of one body touch the same trigger: the count goes 0 to 1 (enter
        // sent), 1 to 2 (silent), then 2 to 1 (silent) and 1 to 0 (exit sent, key dropped).
        _bodyTouches.TryGetValue(key, out int count);
        if (enter)
        {
            _bodyTouches[key] = count + 1;
            if (count == 0) DispatchTo(bodyObject, other.C, enter: true);
        }
        else
        {
            if (count <= 1)
            {
                _bodyTouches.Remove(key);
                if (count == 1) DispatchTo(bodyObject, other.C, enter: false);
            }
            else _bodyTouches[key] = count - 1;
        }
    }

    /// <summary>Trigger callbacks to every active component of <paramref name="target"/> (as <see cref="World.SendTrigger"/> does for a collider's object).</summary>
    private void DispatchTo(GameObject target, Collider other, bool enter)
    {
        if (target.IsDestroyed) return;
        // Iterates over a copy, because a callback may add or remove components.
        foreach (var c in target.Components.ToArray())
        {
            if (!c.isActiveAndEnabled || !c.Started && !c.Awoken) continue;
            try
            {
                // An exception from one callback is logged, and the remaining components still get
                // theirs.
                if (enter) c.OnTriggerEnter(other); else c.OnTriggerExit(other);
            }
            catch (Exception e) { _scene.Log.Error($"Trigger of {c.GetType().Name} on '{c.gameObject.name}' failed: {e}"); }
        }
    }
}
