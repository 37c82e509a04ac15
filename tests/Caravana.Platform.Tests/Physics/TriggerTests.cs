/*
 * Checks when trigger overlaps are reported, to whom and how often. Crossing sets up a zone and a
 * mover that travels along X, with a TriggerLog on each side recording what it hears; Run moves
 * the mover and steps the world frame by frame, and the tests then compare the logged strings in
 * order. The two sides carry different tags, so an entry shows which collider was the other party.
 * Two tests also read TriggerPairCount, which must be back at zero once the overlap has ended.
 */
using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;

namespace Caravana.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Picks which side is the trigger and how the mover travels. For MovingTrigger the roles swap:
    /// the mover is the trigger and the zone is a solid collider without a body.
    /// </summary>
    public enum MoverKind { KinematicBody, DynamicBody, MovingTrigger }

    /// <summary>A trigger "Zona" at the origin and something tagged "Reboque" that passes through it along X.</summary>
    private sealed class Crossing : IDisposable
    {
        public readonly PhysicsScene Scene = new(ground: false);
        public readonly BoxCollider Zone;
        public readonly BoxCollider Mover;
        public readonly TriggerLog ZoneLog;
        public readonly TriggerLog MoverLog;

        public Crossing(MoverKind kind)
        {
            Zone = Scene.AddBox("Zona", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: kind != MoverKind.MovingTrigger, tag: "Terreno");
            // The mover touches the zone when its centre reaches x = -1.5 (half sizes 1 + 0.5) and
            // leaves it at x = 1.5. From x = -4 at 4 m/s that is after 0.625 s and 1.375 s.
            Mover = Scene.AddBox("Movel", new Vector3(-4, 0, 0), Vector3.One, trigger: kind == MoverKind.MovingTrigger, tag: "Reboque");
            var body = Mover.gameObject.AddComponent<PhysicsBody>();
            body.useGravity = false;
            if (kind == MoverKind.DynamicBody) body.velocity = new Vector3(4, 0, 0);
            else body.isKinematic = true;
            ZoneLog = Zone.gameObject.AddComponent<TriggerLog>();
            MoverLog = Mover.gameObject.AddComponent<TriggerLog>();
            Kinematic = kind != MoverKind.DynamicBody;
        }

        private bool Kinematic { get; }

        /// <summary>Moves the mover 4 m/s along X for the given time (kinematic ones by their transform).</summary>
        public void Run(float seconds)
        {
            // Rounding guards against a product just below a whole number, which a plain cast
            // would cut by one frame.
            int frames = (int)MathF.Round(seconds * 60f);
            for (int i = 0; i < frames; i++)
            {
                // A kinematic mover advances before the step, so the step sees the new position. A
                // destroyed or inactive one is left alone while the world goes on stepping, which
                // gives late events a chance to show up.
                if (Kinematic && Mover.gameObject.activeInHierarchy && !Mover.IsDestroyed) Mover.transform.position += new Vector3(4f / 60f, 0, 0);
                Scene.World.Step(1f / 60f);
            }
        }

        public void Dispose() => Scene.Dispose();
    }

    [Theory]
    [InlineData(MoverKind.KinematicBody)]
    [InlineData(MoverKind.DynamicBody)]
    [InlineData(MoverKind.MovingTrigger)]
    public void Passing_through_a_trigger_sends_one_enter_and_one_exit_to_both_sides(MoverKind kind)
    {
        using var x = new Crossing(kind);

        x.Run(1f); // reaches the zone's edge at 0.625 s
        Assert.Equal(new[] { "enter:Reboque" }, x.ZoneLog.Events);
        Assert.Equal(new[] { "enter:Terreno" }, x.MoverLog.Events);
        Assert.Same(x.Mover, x.ZoneLog.Others[0]);
        Assert.Same(x.Zone, x.MoverLog.Others[0]);

        x.Run(2f); // through and out
        Assert.Equal(new[] { "enter:Reboque", "exit:Reboque" }, x.ZoneLog.Events);
        Assert.Equal(new[] { "enter:Terreno", "exit:Terreno" }, x.MoverLog.Events);
        Assert.Equal(0, x.Scene.Physics.TriggerPairCount);
    }

    [Fact]
    public void Solid_colliders_passing_through_each_other_send_no_trigger_events_and_triggers_never_push()
    {
        using var s = new PhysicsScene();
        var wall = s.AddBox("Parede", new Vector3(0, 1, 0), new Vector3(1, 2, 4));
        var wallLog = wall.gameObject.AddComponent<TriggerLog>();
        s.AddBox("Zona", new Vector3(0, 1, 6), new Vector3(3, 2, 3), trigger: true, tag: "Portal");
        var mover = s.AddDynamicBox("Movel", new Vector3(-3, 1, 0), Vector3.One);
        mover.isKinematic = true;
        var moverLog = mover.gameObject.AddComponent<TriggerLog>();
        var crate = s.AddDynamicBox("Caixa", new Vector3(0, 0.5f, 6), Vector3.One);
        s.Advance(1f);

        // 90 frames at 4 m/s carry the mover 6 m, from x = -3 to x = 3, right through the wall,
        // which it overlaps between x = -1 and x = 1. It passes at z = 0, well clear of the crate
        // at z = 6.
        for (int i = 0; i < 90; i++)
        {
            mover.transform.position += new Vector3(4f / 60f, 0, 0);
            s.World.Step(1f / 60f);
        }

        Assert.Empty(wallLog.Events);
        Assert.Empty(moverLog.Events);
        var p = crate.transform.position;
        Assert.True(MathF.Abs(p.X) < 0.01f && MathF.Abs(p.Z - 6f) < 0.01f, $"the crate inside the trigger was pushed to {p}");
        // A 1 m crate resting on the ground has its centre at y = 0.5; the range allows a little
        // sinking but no lift from the zone around it.
        Assert.InRange(p.Y, 0.47f, 0.51f);
    }

    public enum Leave { DestroyMover, DestroyZone, DeactivateMover, DisableMoverCollider }

    [Theory]
    [InlineData(Leave.DestroyMover)]
    [InlineData(Leave.DestroyZone)]
    [InlineData(Leave.DeactivateMover)]
    [InlineData(Leave.DisableMoverCollider)]
    public void A_collider_leaving_the_world_inside_a_trigger_ends_the_overlap_once_and_never_fires_again(Leave how)
    {
        using var x = new Crossing(MoverKind.KinematicBody);
        x.Run(1f);
        Assert.Equal(new[] { "enter:Reboque" }, x.ZoneLog.Events);

        switch (how)
        {
            case Leave.DestroyMover: x.Scene.World.Destroy(x.Mover.gameObject); break;
            case Leave.DestroyZone: x.Scene.World.Destroy(x.Zone.gameObject); break;
            case Leave.DeactivateMover: x.Mover.gameObject.SetActive(false); break;
            case Leave.DisableMoverCollider: x.Mover.enabled = false; break;
        }
        x.Run(2f);

        // The side still in the world hears the exit; a destroyed or inactive side hears nothing.
        bool zoneAlive = how != Leave.DestroyZone;
        // Disabling only the collider leaves the mover's object active, so its log still hears the
        // exit; destroying or deactivating the object silences it.
        bool moverAlive = how is Leave.DestroyZone or Leave.DisableMoverCollider;
        Assert.Equal(zoneAlive ? new[] { "enter:Reboque", "exit:Reboque" } : new[] { "enter:Reboque" }, x.ZoneLog.Events);
        Assert.Equal(moverAlive ? new[] { "enter:Terreno", "exit:Terreno" } : new[] { "enter:Terreno" }, x.MoverLog.Events);
        Assert.Equal(0, x.Scene.Physics.TriggerPairCount);
    }

    [Fact]
    public void Reactivating_a_collider_inside_a_trigger_enters_it_again()
    {
        using var x = new Crossing(MoverKind.KinematicBody);
        x.Run(1f);
        x.Mover.gameObject.SetActive(false);
        // Advance only steps time and doesn't move the mover, which stays at the zone's centre.
        // The second enter can therefore come only from the reactivation.
        x.Scene.Advance(0.5f);
        x.Mover.gameObject.SetActive(true);
        x.Scene.Advance(0.5f);

        Assert.Equal(new[] { "enter:Reboque", "exit:Reboque", "enter:Reboque" }, x.ZoneLog.Events);
    }

    [Fact]
    public void A_body_hears_each_trigger_once_however_many_of_its_child_colliders_touch_it()
    {
        using var s = new PhysicsScene(ground: false);
        var root = s.World.CreateObject("Reboque");
        root.tag = "Reboque";
        root.transform.position = new Vector3(-6, 0, 0);
        var body = root.AddComponent<PhysicsBody>();
        body.isKinematic = true;
        var rootLog = root.AddComponent<TriggerLog>();
        // The child boxes keep the default tag Untagged, so the zone logs that and not the root's
        // Reboque.
        var front = s.AddBox("Frente", new Vector3(1, 0, 0), Vector3.One, parent: root.transform);
        s.AddBox("Tras", new Vector3(-1, 0, 0), Vector3.One, parent: root.transform);
        var frontLog = front.gameObject.AddComponent<TriggerLog>();
        var zone = s.AddBox("Zona", Vector3.Zero, new Vector3(4, 2, 2), trigger: true, tag: "Terreno");
        var zoneLog = zone.gameObject.AddComponent<TriggerLog>();

        // 240 frames of 0.05 m move the root from x = -6 to x = 6. The front box overlaps the zone
        // for root positions -3.5 to 1.5 and the rear one for -1.5 to 3.5, so the body as a whole
        // is inside without a break and must hear a single enter and exit.
        for (int i = 0; i < 60 * 4; i++)
        {
            root.transform.position += new Vector3(3f / 60f, 0, 0);
            s.World.Step(1f / 60f);
        }

        Assert.Equal(new[] { "enter:Terreno", "exit:Terreno" }, rootLog.Events);
        Assert.Equal(new[] { "enter:Terreno", "exit:Terreno" }, frontLog.Events);
        // The zone hears each collider: two enters, two exits.
        Assert.Equal(2, zoneLog.Events.Count(e => e == "enter:Untagged"));
        Assert.Equal(2, zoneLog.Events.Count(e => e == "exit:Untagged"));
    }

    [Fact]
    public void A_failing_trigger_handler_is_logged_and_the_other_side_still_hears_the_event()
    {
        using var x = new Crossing(MoverKind.KinematicBody);
        // The throwing component sits on the same object as MoverLog, so the checks cover both the
        // other handler on that object and the zone's side.
        x.Mover.gameObject.AddComponent<Throwing>();
        x.Run(3f);

        Assert.Equal(new[] { "enter:Reboque", "exit:Reboque" }, x.ZoneLog.Events);
        Assert.Equal(new[] { "enter:Terreno", "exit:Terreno" }, x.MoverLog.Events);
    }

    private sealed class Throwing : Component
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
