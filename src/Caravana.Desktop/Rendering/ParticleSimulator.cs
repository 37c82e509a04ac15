/*
 * Simulates particles on the CPU and turns them into textured, camera-facing triangles. Update
 * ages, moves and spawns particles in per-emitter arrays, and WriteQuads then reads those arrays
 * to size and colour one quad per particle through Billboards. An emitter without stored state
 * writes nothing, so Update has to see it first. The state lasts only while the emitter is passed
 * to Update on every call; leaving it out once drops its particles.
 */
using Caravana.Platform.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Color = Microsoft.Xna.Framework.Color;

namespace Caravana.Desktop.Rendering;

/// <summary>
/// Runs the particles of every <see cref="ParticleEmitter"/> on the host side: spawns at the emitter's
/// rate while it plays, rises and spreads, grows and fades, and writes soft camera-facing quads.
/// </summary>
public sealed class ParticleSimulator
{
    /// <summary>
    /// Parallel arrays sharing one index; only slots below Count are live, and their order is not
    /// kept.
    /// </summary>
    private sealed class State
    {
        public Vector3[] Pos = Array.Empty<Vector3>();
        public Vector3[] Vel = Array.Empty<Vector3>();
        public float[] Age = Array.Empty<float>();
        public int Count;
        /// <summary>
        /// Fraction of a particle still owed, carried between frames: at rate 30 and dt 1/60 it
        /// gains 0.5, so one spawns every second frame.
        /// </summary>
        public float Accumulator;
        public long SeenFrame;
    }

    private readonly Dictionary<ParticleEmitter, State> _states = new(ReferenceEqualityComparer.Instance);
    private readonly List<ParticleEmitter> _stale = new();
    private readonly Random _random = new(1234);
    private long _frame;

    public int LiveParticles { get; private set; }

    /// <summary>Advances every emitter seen this frame; forgets emitters that were destroyed or hidden.</summary>
    public void Update(List<ParticleEmitter> emitters, float dt, int maxPerEmitter)
    {
        _frame++;
        int live = 0;
        foreach (var e in emitters)
        {
            if (!_states.TryGetValue(e, out var s)) { s = new State(); _states[e] = s; }
            s.SeenFrame = _frame;
            // Room for the steady-state population plus two, within the quality limit: rate 10 and
            // lifetime 2 give 22 slots.
            int cap = Math.Clamp((int)MathF.Ceiling(e.rate * e.lifetime) + 2, 1, Math.Max(1, maxPerEmitter));
            if (s.Pos.Length != cap)
            {
                Array.Resize(ref s.Pos, cap);
                Array.Resize(ref s.Vel, cap);
                Array.Resize(ref s.Age, cap);
                s.Count = Math.Min(s.Count, cap);
            }
            // The floor keeps the division by life in WriteQuads away from zero; both methods must
            // use the same one.
            float life = MathF.Max(0.05f, e.lifetime);
            // Age and move; remove dead ones by swapping in the last.
            for (int i = 0; i < s.Count;)
            {
                s.Age[i] += dt;
                if (s.Age[i] >= life)
                {
                    // The index stays put, because the particle swapped in from the end has not
                    // been aged yet this frame.
                    s.Count--;
                    s.Pos[i] = s.Pos[s.Count]; s.Vel[i] = s.Vel[s.Count]; s.Age[i] = s.Age[s.Count];
                    continue;
                }
                // Drag; the clamp stops a long dt from reversing the velocity.
                s.Vel[i] *= MathF.Max(0f, 1f - 0.6f * dt);
                s.Pos[i] += s.Vel[i] * dt;
                i++;
            }
            if (e.isPlaying && e.rate > 0)
            {
                s.Accumulator += e.rate * dt;
                var origin = XnaConvert.ToXna(e.transform.position);
                var up = XnaConvert.ToXna(e.transform.up);
                while (s.Accumulator >= 1f)
                {
                    s.Accumulator -= 1f;
                    // A full emitter still uses up its owed spawns, so no burst follows when slots
                    // free up.
                    if (s.Count >= cap) continue;
                    var spread = new Vector3(Next() * 2 - 1, Next() * 0.5f, Next() * 2 - 1) * 0.35f;
                    s.Pos[s.Count] = origin + spread * e.size * 0.5f;
                    s.Vel[s.Count] = (up + spread) * e.speed;
                    s.Age[s.Count] = 0f;
                    s.Count++;
                }
            }
            else s.Accumulator = 0f;
            live += s.Count;
        }
        // Keys are collected first so the dictionary is not changed while it is enumerated.
        foreach (var kv in _states) if (kv.Value.SeenFrame != _frame) _stale.Add(kv.Key);
        foreach (var k in _stale) _states.Remove(k);
        _stale.Clear();
        LiveParticles = live;
    }

    private float Next() => (float)_random.NextDouble();

    /// <summary>Appends one billboard quad (two triangles) per live particle; returns the new vertex count.</summary>
    public int WriteQuads(List<ParticleEmitter> emitters, ref VertexPositionColorTexture[] verts, int count, Vector3 camRight, Vector3 camUp)
    {
        foreach (var e in emitters)
        {
            if (!_states.TryGetValue(e, out var s)) continue;
            float life = MathF.Max(0.05f, e.lifetime);
            for (int i = 0; i < s.Count; i++)
            {
                float t = s.Age[i] / life;
                // Quick fade-in over the first sixth of life, then linear fade-out: the peak is
                // about 0.83 at t = 1/6.
                float fade = MathF.Min(1f, t * 6f) * (1f - t);
                var c = e.color;
                float a = c.a * fade;
                // Colour is multiplied by alpha, so the quads need premultiplied blending.
                var col = new Color(c.r * a, c.g * a, c.b * a, a);
                // Full width grows from 0.55 to 1.45 times the emitter's size over its life.
                float half = e.size * (0.55f + 0.9f * t) * 0.5f;
                count = Billboards.Write(ref verts, count, s.Pos[i], camRight * half, camUp * half, col);
            }
        }
        return count;
    }
}

/// <summary>Writes textured quads into a growable vertex array (no per-frame allocation once grown).</summary>
public static class Billboards
{
    public static int Write(ref VertexPositionColorTexture[] verts, int count, Vector3 center, Vector3 axisU, Vector3 axisV, Color color)
    {
        // Taking the larger of the two also covers an empty array, which doubling alone would
        // leave empty. The array may be replaced, so callers must keep using the ref variable.
        if (count + 6 > verts.Length) Array.Resize(ref verts, Math.Max(verts.Length * 2, count + 6));
        var a = new VertexPositionColorTexture(center - axisU - axisV, color, new Vector2(0, 1));
        var b = new VertexPositionColorTexture(center - axisU + axisV, color, new Vector2(0, 0));
        var c = new VertexPositionColorTexture(center + axisU + axisV, color, new Vector2(1, 0));
        var d = new VertexPositionColorTexture(center + axisU - axisV, color, new Vector2(1, 1));
        verts[count++] = a; verts[count++] = b; verts[count++] = c;
        verts[count++] = a; verts[count++] = c; verts[count++] = d;
        return count;
    }
}
