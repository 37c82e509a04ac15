/*
 * Checks how a CharacterController moves through a scene: sliding along walls, climbing steps,
 * firing triggers, being blocked and getting out of a body placed over it. AddAvatar builds the
 * figure, whose Walker component supplies the movement from its Direction while the scene advances
 * and whose TriggerLog records enter and exit events. A test places obstacles, sets Direction,
 * advances time and compares the position with the obstacle's face less the avatar's radius. The
 * walker covers about 4 m/s, from which the expected distances follow.
 */
using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;

namespace Caravana.Platform.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// Builds an avatar whose transform lies at its feet: a 1.8 m capsule centred at 0.9 m reaches
    /// from 0 to 1.8. The 0.4 m radius set here is the 0.4 in the position limits of the tests.
    /// </summary>
    private static (CharacterController cc, Walker walker, TriggerLog log) AddAvatar(PhysicsScene s, Vector3 feet, string name = "Personagem")
    {
        var go = s.World.CreateObject(name);
        // The portal's log names the avatar by this tag, not by its object name, so "enter:Player"
        // depends on it.
        go.tag = "Player";
        go.transform.position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.radius = 0.4f;
        cc.height = 1.8f;
        cc.center = new Vector3(0, 0.9f, 0);
        // The avatar also carries a rigid body; the controller drives it.
        go.AddComponent<PhysicsBody>();
        return (cc, go.AddComponent<Walker>(), go.AddComponent<TriggerLog>());
    }

    [Fact]
    public void Walking_diagonally_into_a_wall_slides_along_it_without_passing_through()
    {
        using var s = new PhysicsScene();
        s.AddBox("Parede", new Vector3(3, 1.5f, 0), new Vector3(1, 3, 30));
        var (cc, walker, _) = AddAvatar(s, Vector3.Zero);
        walker.Direction = new Vector3(1, 0, 1);

        float maxX = 0f;
        // Samples the position every half second for 4 s, so a push into the wall that is later
        // corrected can still show in the maximum.
        for (int i = 0; i < 8; i++) { s.Advance(0.5f); maxX = MathF.Max(maxX, cc.transform.position.X); }

        var p = cc.transform.position;
        // The wall is 1 m thick around x = 3, so its near face is at 2.5 and the centre may come
        // no nearer than 2.1.
        Assert.InRange(maxX, 2.0f, 2.5f - 0.4f + 0.001f);      // against the wall's face, never through it
        Assert.True(p.Z > 8f, $"slid along the wall to {p}");  // 4 s at 4 m/s, about 2.8 m/s along the wall
        Assert.True(cc.isGrounded);
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.6f, false)]
    public void Walking_stays_on_the_ground_and_climbs_only_steps_up_to_the_step_offset(float stepHeight, bool climbs)
    {
        using var s = new PhysicsScene();
        // The step is 8 m long around z = 7, so its front edge is at z = 3, and half its height as
        // centre puts its base on the ground.
        s.AddBox("Degrau", new Vector3(0, stepHeight / 2f, 7f), new Vector3(6, stepHeight, 8));
        var (cc, walker, _) = AddAvatar(s, Vector3.Zero);
        walker.Direction = Vector3.UnitZ;

        // At 4 m/s the avatar has covered about 1.6 m, so this first check is made on flat ground
        // before the step.
        s.Advance(0.4f);
        Assert.True(cc.isGrounded);
        Assert.InRange(cc.transform.position.Y, 0f, 0.05f);

        s.Advance(1.6f);
        var p = cc.transform.position;
        if (climbs)
        {
            Assert.True(p.Z > 4f, $"walked onto the step: {p}");
            Assert.InRange(p.Y, stepHeight, stepHeight + 0.05f);
        }
        else
        {
            // A step that is too high acts as a wall: the centre stops one radius short of the
            // edge, at 2.6.
            Assert.InRange(p.Z, 2.5f, 3f - 0.4f + 0.001f);
            Assert.InRange(p.Y, 0f, 0.05f);
        }
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void Walking_into_a_portal_calls_the_avatars_and_the_portals_trigger_callbacks()
    {
        using var s = new PhysicsScene();
        var portal = s.AddBox("Portal", new Vector3(0, 1, 5), new Vector3(2, 2, 2), trigger: true, tag: "Portal");
        var portalLog = portal.gameObject.AddComponent<TriggerLog>();
        var (cc, walker, log) = AddAvatar(s, Vector3.Zero);
        walker.Direction = Vector3.UnitZ;

        // The portal spans z from 4 to 6. After 1.5 s the avatar is near z = 6 and its radius
        // still overlaps the portal, so there is an enter but no exit yet. The exact list also
        // rules out repeated enters.
        s.Advance(1.5f);
        Assert.Equal(new[] { "enter:Portal" }, log.Events);
        Assert.Same(portal, log.Others[0]);
        Assert.Equal(new[] { "enter:Player" }, portalLog.Events);
        // The controller itself is the collider reported to the portal, although the avatar also
        // carries a body.
        Assert.Same(cc, portalLog.Others[0]);

        s.Advance(1.5f);
        Assert.Equal(new[] { "enter:Portal", "exit:Portal" }, log.Events);
        Assert.True(cc.transform.position.Z > 10f, "the trigger did not stop the avatar");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Another_controller_blocks_the_way_only_while_it_is_enabled(bool enabled)
    {
        using var s = new PhysicsScene();
        var (standing, _, _) = AddAvatar(s, new Vector3(0, 0, 4), "Parado");
        // Set before the first step, so a disabled controller never stands in the way in this run.
        standing.enabled = enabled;
        var (walking, walker, _) = AddAvatar(s, Vector3.Zero, "Andando");
        walker.Direction = Vector3.UnitZ;

        s.Advance(2.5f);

        float z = walking.transform.position.Z;
        // Two radii of 0.4 keep the centres 0.8 apart, so the walker stops at z = 3.2 at the
        // latest; unblocked it would reach about 10.
        if (enabled) Assert.InRange(z, 3f, 4f - 0.8f + 0.001f);
        else Assert.True(z > 8f, $"walked through the disabled controller's place to {z}");
    }

    [Fact]
    public void A_dynamic_box_stops_the_controller_and_is_not_pushed_through()
    {
        using var s = new PhysicsScene();
        var crate = s.AddDynamicBox("Caixa", new Vector3(0, 0.5f, 4), Vector3.One, mass: 50f);
        var (cc, walker, _) = AddAvatar(s, Vector3.Zero);
        // The crate settles before the walk begins, so its own landing cannot affect the contact.
        s.Advance(1f);
        walker.Direction = Vector3.UnitZ;

        s.Advance(2f);

        // Measured against the crate's current position, since the crate may be shifted: half its
        // width plus the radius must remain between the centres, less 1 cm of tolerance.
        Assert.True(cc.transform.position.Z < crate.transform.position.Z - 0.5f - 0.4f + 0.01f,
            $"avatar {cc.transform.position}, crate {crate.transform.position}");
    }

    [Fact]
    public void A_disabled_controller_does_not_move_and_fires_no_triggers()
    {
        using var s = new PhysicsScene();
        var portal = s.AddBox("Portal", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true, tag: "Portal");
        var portalLog = portal.gameObject.AddComponent<TriggerLog>();
        var (cc, _, log) = AddAvatar(s, new Vector3(0, 0, -5));
        // Disabled before the first step, so the avatar has no earlier overlap to report.
        cc.enabled = false;

        cc.Move(new Vector3(0, 0, 1));
        cc.transform.position = new Vector3(0, 0, 0); // carried along inside a vehicle
        s.Advance(1f);

        // Now inside the portal, the avatar must stay exactly where its transform was put: no
        // gravity, no walking and no push-out.
        Assert.Equal(new Vector3(0, 0, 0), cc.transform.position);
        Assert.Empty(log.Events);
        Assert.Empty(portalLog.Events);

        // Enabling must report the overlap that already exists, although the avatar did not cross
        // the portal's boundary while enabled.
        cc.enabled = true;
        s.Advance(0.2f);
        Assert.Equal(new[] { "enter:Portal" }, log.Events);
    }

    // A truck-like body raised off the ground on its wheels (bottom 0.65 m, top 1.55 m), 2.5 m wide and
    // 8 m long, put down where the avatar stands, as a vehicle placed in its slot is: the avatar,
    // taller than the gap under it, is inside it.
    public static TheoryData<string, float, float, bool> DentroDeUmCorpo => new()
    {
        { "at the middle", 0f, 0f, false },
        { "at the middle, standing still", 0f, 0f, true },
        { "off the middle", 0.5f, 1.2f, false },
        { "near a corner", 0.9f, 3.6f, false },
    };

    /// <summary>
    /// The truck stands at the world origin, so x and z are the avatar's offset from its middle.
    /// The cases cover walking and standing still, and places where one side is clearly nearer.
    /// </summary>
    [Theory]
    [MemberData(nameof(DentroDeUmCorpo))]
    public void An_avatar_a_parked_body_was_put_down_on_gets_out_sideways_and_stays_on_the_ground(string onde, float x, float z, bool parado)
    {
        using var s = new PhysicsScene();
        var (cc, walker, _) = AddAvatar(s, new Vector3(x, 0, z));
        // The avatar is grounded first and the truck is built around it afterwards, so the overlap
        // arises without either of them moving into the other.
        s.Advance(0.2f);
        var caminhao = s.World.CreateObject("Caminhao");
        var corpo = caminhao.AddComponent<BoxCollider>();
        corpo.center = new Vector3(0, 1.1f, 0);
        corpo.size = new Vector3(2.5f, 0.9f, 8f);
        var cabine = caminhao.AddComponent<BoxCollider>();
        cabine.center = new Vector3(0, 2.3f, 2.5f);
        cabine.size = new Vector3(2.4f, 1.5f, 2.5f);
        // Kinematic, so the truck stays put and the avatar is the one that has to give way.
        caminhao.AddComponent<PhysicsBody>().isKinematic = true;
        s.Advance(0.1f);

        walker.Direction = parado ? Vector3.Zero : Vector3.UnitX;
        // A move without displacement: the standing avatar must be freed by the overlap itself and
        // not by walking.
        if (parado) cc.Move(Vector3.Zero);
        float menorY = float.PositiveInfinity;
        for (int i = 0; i < 30; i++)
        {
            s.Advance(0.05f);
            // The lowest height over 1.5 s is kept, because a brief push into the ground could be
            // gone again by the end.
            menorY = MathF.Min(menorY, cc.transform.position.Y);
        }

        var p = cc.transform.position;
        // Distance outside the truck's 2.5 by 8 m footprint, negative while within it. At x = 1.7,
        // z = 0 it is max(0.45, -4) = 0.45, which passes the 0.35 limit; at x = 1.5 it is 0.25 and
        // fails.
        float fora = MathF.Max(MathF.Abs(p.X) - 1.25f, MathF.Abs(p.Z) - 4f);
        Assert.True(fora > 0.4f - 0.05f, $"{onde}: still inside the body at {p}");
        Assert.True(menorY > -0.05f, $"{onde}: pressed into the ground to {menorY:F2} m");
        // Off the middle, the nearer side is the way out (at the middle either side will do).
        if (x > 0f) Assert.True(p.X > 1.25f, $"{onde}: left by the far side, at {p}");
    }
}
