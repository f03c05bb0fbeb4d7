/*
 * Exercises the physics through whole worlds: objects get bodies and colliders, the world is
 * stepped in frames of 1/60 s, and the results are read from object positions, body velocities and
 * a log of contacts. Floor, Ball and Frames build and run the common scene. Some tests allow a
 * small tolerance, since a resting body settles only roughly in place. The comparisons between two
 * runs, and those of a body that must not move, are exact.
 */
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Platform.Tests;

public class PhysicsTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Keeps every contact in the order it arrives, with the tag, position and layer of the other
    /// object, so tests can check both what was reported and how often.
    /// </summary>
    private sealed class ContactLog : Behaviour
    {
        public readonly List<(string Kind, string Tag, Vector3 Position, int Layer)> Seen = new();
        public bool SwitchOffOnFirst;

        protected override void OnCollisionEnter2D(Contact2D c)
        {
            Seen.Add(("collision", c.Tag, c.Position, c.Layer));
            // Switches the collider off from inside the contact callback itself, the hardest
            // moment for the simulation to take such a change.
            if (SwitchOffOnFirst) GetComponent<Collider2D>()!.Enabled = false;
        }

        protected override void OnTriggerEnter2D(Contact2D c) => Seen.Add(("trigger", c.Tag, c.Position, c.Layer));
    }

    private static World NewWorld() => new(1) { Strict = true };

    /// <summary>A 9 × 1 floor whose top is at y = -0.5, built the way a scene builds it: the shape set after the collider is added.</summary>
    private static SceneObject Floor(World w, string tag = "Floor", int layer = 0)
    {
        var floor = w.CreateObject("Floor");
        floor.Tag = tag;
        floor.Layer = layer;
        floor.Position = new Vector3(3f, -1f, 0f);
        // The floor reaches from x = -1.5 to x = 7.5, since the box is centred on the object at x
        // = 3.
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(9f, 1f);
        return floor;
    }

    /// <summary>
    /// The ball gets no tag, so others see it as "Untagged". Rotation is fixed, so a push or a
    /// landing cannot make it roll.
    /// </summary>
    private static (SceneObject Obj, Rigidbody2D Body, ContactLog Log) Ball(World w, Vector3 at, float radius = 0.25f)
    {
        var obj = w.CreateObject("Ball");
        obj.Position = at;
        var body = obj.AddComponent<Rigidbody2D>();
        body.FixedRotation = true;
        obj.AddComponent<CircleCollider2D>().Radius = radius;
        return (obj, body, obj.AddComponent<ContactLog>());
    }

    private static void Frames(World w, int n)
    {
        for (int i = 0; i < n; i++) w.Step(Frame);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(6f)] // near the end of the floor: the whole floor is solid, not just its middle cell
    public void A_dynamic_body_falls_onto_a_static_floor_and_its_object_follows(float x)
    {
        var w = NewWorld();
        Floor(w, "Floor", 3);
        var (ball, _, log) = Ball(w, new Vector3(x, 3f, 0f));

        Frames(w, 180);

        // The floor's top at -0.5 plus the radius of 0.25 puts the resting centre at -0.25.
        Assert.Equal(-0.25f, ball.Position.Y, 0.03f);
        Assert.Equal(x, ball.Position.X, 0.001f);
        // Exactly one entry: lying on the floor for the remaining frames must not report the
        // contact again.
        var hit = Assert.Single(log.Seen);
        Assert.Equal(("collision", "Floor", 3), (hit.Kind, hit.Tag, hit.Layer));
        // The contact carries the position of the floor object, not the point of touch.
        Assert.Equal(new Vector3(3f, -1f, 0f), hit.Position);
    }

    [Fact]
    public void An_impulse_changes_the_velocity_once_by_impulse_over_mass()
    {
        var w = NewWorld();
        // Without gravity nothing else changes the velocity, so it still shows the bare impulse
        // after 30 frames.
        w.Physics.Gravity = Vector2.Zero;
        var (_, body, _) = Ball(w, new Vector3(0f, 5f, 0f));
        body.Mass = 0.5f;

        body.AddImpulse(new Vector2(1f, 2f));
        Frames(w, 30);

        // The impulse (1, 2) over the mass 0.5 gives (2, 4). An impulse applied again on later
        // frames would give more.
        Assert.Equal(2f, body.Velocity.X, 0.001f);
        Assert.Equal(4f, body.Velocity.Y, 0.001f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_object_pushes_and_reports_to_both_sides()
    {
        var w = NewWorld();
        Floor(w);
        var (ball, _, ballLog) = Ball(w, new Vector3(3f, -0.25f, 0f));
        var block = w.CreateObject("Block");
        block.Tag = "Block";
        block.Layer = 6;
        // One unit high and centred at y = 0, the block has its underside at -0.5, level with the
        // floor's top.
        block.Position = new Vector3(0f, 0f, 0f);
        block.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        block.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 1f);
        var blockLog = block.AddComponent<ContactLog>();
        Frames(w, 5);
        // Drops the ball's contact with the floor, so that the log holds only what the block
        // causes.
        ballLog.Seen.Clear();

        // the block slides right along the floor at 3 cells a second and shoves the ball ahead of it
        for (int i = 0; i < 60; i++)
        {
            // Only the object is moved, by 0.05 a frame, and the body has to follow it. After 60
            // frames the block is at x = 3, where the ball started.
            block.Position += new Vector3(3f * Frame, 0f, 0f);
            w.Step(Frame);
        }

        // Touching, the centres are 0.75 apart: half the block's width of 0.5 plus the radius of
        // 0.25. The check leaves 0.05 for overlap.
        Assert.True(ball.Position.X > block.Position.X + 0.7f, $"ball at {ball.Position}, block at {block.Position}");
        var hit = Assert.Single(ballLog.Seen);
        Assert.Equal(("collision", "Block", 6), (hit.Kind, hit.Tag, hit.Layer));
        Assert.Contains(blockLog.Seen, s => s.Kind == "collision" && s.Tag == "Untagged");
    }

    [Fact]
    public void A_collider_switched_off_in_its_first_contact_gets_no_more_and_a_static_body_stays()
    {
        var w = NewWorld();
        Floor(w);
        var (ball, body, log) = Ball(w, new Vector3(3f, 2f, 0f));
        log.SwitchOffOnFirst = true;
        var other = w.CreateObject("Other");
        // Lies in the ball's path above the floor: the ball touches it first, at a height of about
        // 0.6 + 0.3 + 0.25 = 1.15. With its collider off it must then report neither this circle
        // again nor the floor.
        other.Position = new Vector3(3f, 0.6f, 0f);
        other.AddComponent<CircleCollider2D>().Radius = 0.3f;

        Frames(w, 60);
        Assert.Single(log.Seen);
        // Nothing holds the ball any more, so turning its body static is what stops the fall; the
        // position must then stay exactly the same.
        body.BodyType = RigidbodyType2D.Static;
        var at = ball.Position;
        Frames(w, 60);

        Assert.Single(log.Seen);
        Assert.Equal(at, ball.Position);
    }

    [Fact]
    public void A_trigger_reports_a_trigger_contact_and_stops_nothing()
    {
        var w = NewWorld();
        var zone = w.CreateObject("Zone");
        zone.Tag = "Zone";
        zone.Position = new Vector3(0f, 0f, 0f);
        var box = zone.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(4f, 1f);
        box.IsTrigger = true;
        var (ball, _, log) = Ball(w, new Vector3(0f, 2f, 0f));

        Frames(w, 90);

        // Single throws unless there is exactly one entry, so passing through the zone reports one
        // contact and not one per frame.
        Assert.Equal(("trigger", "Zone"), (log.Seen.Single().Kind, log.Seen.Single().Tag));
        // The zone's underside is at -0.5 and there is no floor, so a ball below -1 has passed
        // right through.
        Assert.True(ball.Position.Y < -1f);
    }

    [Fact]
    public void A_stopped_clock_freezes_the_simulation()
    {
        var w = NewWorld();
        // The ball falls freely with nothing beneath it, so any step taken while the clock is
        // stopped would show in its position.
        var (ball, _, _) = Ball(w, new Vector3(0f, 5f, 0f));
        Frames(w, 10);
        var at = ball.Position;
        w.Time.TimeScale = 0f;
        Frames(w, 30);
        Assert.Equal(at, ball.Position);
        w.Time.TimeScale = 1f;
        Frames(w, 1);
        Assert.NotEqual(at, ball.Position);
    }

    [Fact]
    public void The_same_throws_give_the_same_positions()
    {
        // Builds everything anew on each call, so the two runs share no world, body or contact.
        static Vector3[] Run()
        {
            var w = NewWorld();
            Floor(w);
            var balls = new List<SceneObject>();
            for (int i = 0; i < 12; i++)
            {
                // Neighbours start 0.5 apart, just clear of their diameter of 0.4. The impulses go
                // left, straight up and right in turn (-1, 0, 1), which drives balls towards each
                // other.
                var (ball, body, _) = Ball(w, new Vector3(1f + i * 0.4f, 2f + i * 0.3f, 0f), 0.2f);
                body.AddImpulse(new Vector2(i % 3 - 1f, 2f));
                balls.Add(ball);
            }
            Frames(w, 240);
            return balls.Select(b => b.Position).ToArray();
        }

        // Compared without tolerance: any difference in the order in which contacts are solved
        // could end up in these positions.
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// Balls come to rest on a floor beside a kinematic block, then the world is disturbed in each way a
    /// game disturbs it once everything sleeps: the block slides into a ball, a ball gets an impulse, a
    /// collider goes off and on, the block jumps to a new place, a new ball arrives. A world that leaves
    /// out its sleeping steps must stay the same as one that runs them all, frame for frame.
    /// </summary>
    [Fact]
    public void Leaving_out_the_steps_in_which_everything_sleeps_changes_nothing()
    {
        (List<string> Trace, long Skipped) Run(bool stepWhileAsleep)
        {
            var w = NewWorld();
            w.Physics.StepWhileAsleep = stepWhileAsleep;
            Floor(w);
            var block = w.CreateObject("Block");
            block.Tag = "Block";
            block.Position = new Vector3(0f, 0f, 0f);
            block.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
            block.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 1f);
            var balls = new List<(SceneObject Obj, Rigidbody2D Body, ContactLog Log)>();
            for (int i = 0; i < 3; i++) balls.Add(Ball(w, new Vector3(1.5f + i, 1f + i * 0.5f, 0f)));
            var trace = new List<string>();
            // Adds one line per frame for all the balls in the list at that time, so a ball added
            // later joins the trace from then on.
            void Record(int n)
            {
                for (int f = 0; f < n; f++)
                {
                    w.Step(Frame);
                    // The R format writes floats so that they read back unchanged; even the
                    // smallest difference shows. The contact count catches a report that is lost
                    // or doubled without moving a ball.
                    trace.Add(string.Join(" ", balls.Select(b => $"{b.Obj.Position.X:R},{b.Obj.Position.Y:R},{b.Log.Seen.Count}")));
                }
            }

            Record(240); // at rest and asleep
            for (int i = 0; i < 30; i++)
            {
                // Slides the block 1 unit in 30 frames, taking its right side from 0.5 to 1.5. The
                // first ball, dropped at x = 1.5, has its left edge at 1.25 and gets pushed.
                block.Position += new Vector3(2f * Frame, 0f, 0f);
                Record(1);
            }
            Record(180);
            balls[2].Body.AddImpulse(new Vector2(0f, 1.5f));
            Record(180);
            var collider = balls[1].Obj.GetComponent<CircleCollider2D>()!;
            collider.Enabled = false;
            Record(10);
            collider.Enabled = true;
            Record(180);
            // Moves the block in one jump, with no frames in between, to x from 4.5 to 5.5.
            block.Position = new Vector3(5f, 0f, 0f);
            Record(120);
            // Dropped right above the block's new place, so it must land on the block where it now
            // stands.
            balls.Add(Ball(w, new Vector3(5f, 2f, 0f)));
            Record(240);
            return (trace, w.Physics.SkippedSteps);
        }

        var stepped = Run(stepWhileAsleep: true);
        var skipping = Run(stepWhileAsleep: false);
        // The reference run must not skip a single step, or the comparison would prove nothing.
        Assert.Equal(0, stepped.Skipped);
        // Guards against an empty success: if no steps were left out, the traces would match
        // trivially. The run records 1180 frames in all.
        Assert.True(skipping.Skipped > 200, $"only {skipping.Skipped} steps were left out");
        Assert.Equal(stepped.Trace, skipping.Trace);
    }

    [Fact]
    public void A_destroyed_body_leaves_the_simulation()
    {
        var w = NewWorld();
        Floor(w);
        var (ball, _, _) = Ball(w, new Vector3(0f, 1f, 0f));
        // One frame with the ball in the world before the bodies are counted.
        Frames(w, 1);
        int before = w.Physics.BodyCount;
        w.Destroy(ball);
        Frames(w, 1);
        // Compared with the earlier count, so it does not matter how many bodies the floor adds.
        Assert.Equal(before - 1, w.Physics.BodyCount);
    }
}
