/*
 * Runs the platform runtime as a game would and checks its timing, order and clean-up rules. A
 * world test builds its own World, adds objects or clones a Template, advances time with
 * World.Step(Frame), and then compares what Probe hooks, Steps sequences or clip events wrote to a
 * list. Time moves only through Step, so a count of steps stands for an exact length of game time.
 * Strict worlds let an exception from game code leave Step, so a failing hook fails its test
 * instead of being logged. The transform tests use a second, recursive calculation as their
 * reference, and the rounding, movement and random tests call their helpers without a world.
 */
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Platform.Tests;

public class RuntimeTests
{
    private static readonly string[] AwakeOnly = { "awake" };
    private static readonly string[] FirstFrame = { "awake", "start", "update" };
    private static readonly string[] FirstStep = { "step0" };
    private static readonly string[] TwoSteps = { "step0", "step1" };
    private static readonly string[] InnerDone = { "step0", "step1", "inner done" };
    private static readonly int[] ZeroToTwo = { 0, 1, 2 };
    /// <summary>
    /// Indexes into the eight objects of the removal test. These three are destroyed in one frame
    /// and index 1 in a later one, so LeftStanding must be exactly the numbers 0 to 7 without 0, 1,
    /// 4 and 7.
    /// </summary>
    private static readonly int[] GoneTogether = { 0, 4, 7 };
    private static readonly int[] LeftStanding = { 2, 3, 5, 6 };
    /// <summary>
    /// One entry for each Step call in the resting animator test, in call order. Hop lasts two
    /// frames, so it is seen twice and is gone at the third step; adding or removing a call there
    /// means changing this list too.
    /// </summary>
    private static readonly string[] RestAndWake = { "none", "none", "Hop", "Hop", "none", "none", "Walk", "none", "none", "Walk" };
    /// <summary>
    /// One entry for each Frame call in the flags test. The seventh is Walk although Run is
    /// switched on first in that frame, because the order in the controller's Flags decides and not
    /// the order of the SetBool calls.
    /// </summary>
    private static readonly string[] FlagClips = { "Idle", "Run", "Run", "Walk", "Walk", "Idle", "Walk", "Idle" };

    /// <summary>
    /// The tests turn seconds into step counts with this value: 0.5 s is 30 steps and 1 s is 60.
    /// Changing it breaks the expected frame numbers.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Writes each lifecycle hook to its own Log, so a test can compare both which hooks ran and in
    /// what order.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Log = new();
        public int Preset;
        /// <summary>
        /// Starts at a value no test presets, so a Start that never ran can't be mistaken for one
        /// that saw Preset at its default of 0.
        /// </summary>
        public int SeenAtStart = -1;

        protected override void Awake() => Log.Add("awake");
        protected override void Start()
        {
            SeenAtStart = Preset;
            Log.Add("start");
        }
        protected override void Update() => Log.Add("update");
        protected override void OnDestroy() => Log.Add("destroy");
    }

    /// <summary>
    /// Shared by many tests, which is harmless to their results because the recipe does nothing and
    /// each clone has a Log of its own.
    /// </summary>
    private static readonly Template<Probe> ProbeTemplate = new("probe", _ => { });

    /// <summary>
    /// Logs "step0" before the first wait and one more entry after each wait that ends, so
    /// log.Count is 1 plus the number of waits completed. As an iterator it runs nothing until it
    /// is first advanced; an entry present right after StartCoroutine therefore shows that the
    /// sequence was advanced there.
    /// </summary>
    private static IEnumerator<Wait?> Steps(List<string> log, params Wait?[]? waits)
    {
        log.Add("step0");
        // A bare null argument binds to the array itself and not to one null element, so it is
        // turned into a single null wait. With no waits given the array is empty, and the sequence
        // ends after "step0".
        waits ??= new Wait?[] { null };
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"step{i + 1}");
        }
    }

    [Fact]
    public void Start_is_deferred_so_a_field_set_right_after_cloning_is_seen()
    {
        var world = new World { Strict = true };
        var probe = world.Instantiate(ProbeTemplate, Vector3.Zero);
        // Set after Instantiate has already run Awake, but before the first Step, which is when
        // Start runs. Were Start to run during cloning, SeenAtStart would be 0.
        probe.Preset = 42;
        Assert.Equal(AwakeOnly, probe.Log);
        world.Step(Frame);
        Assert.Equal(42, probe.SeenAtStart);
        Assert.Equal(FirstFrame, probe.Log);
    }

    [Fact]
    public void First_step_runs_at_once_and_a_zero_wait_resumes_next_frame()
    {
        var world = new World { Strict = true };
        var probe = world.Instantiate(ProbeTemplate, Vector3.Zero);
        var log = new List<string>();
        probe.StartCoroutine(Steps(log, Wait.Seconds(0f), Wait.NextFrame));
        Assert.Equal(FirstStep, log);
        // The zero-length wait still costs one frame: "step1" must be missing before this step and
        // present after it, and "step2" must not come in the same frame.
        world.Step(Frame);
        Assert.Equal(TwoSteps, log);
        world.Step(Frame);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_but_unscaled_waits_go_on()
    {
        var world = new World { Strict = true };
        var probe = world.Instantiate(ProbeTemplate, Vector3.Zero);
        var scaled = new List<string>();
        var unscaled = new List<string>();
        probe.StartCoroutine(Steps(scaled, Wait.Seconds(0.5f)));
        probe.StartCoroutine(Steps(unscaled, Wait.Unscaled(0.5f)));
        // Stops scaled time before any frame has run. The 60 steps that follow are a full second
        // of unscaled time, twice what the unscaled wait needs, while the scaled wait makes no
        // progress. It then gets its 0.5 s from the 30 steps after the scale is put back.
        world.Time.TimeScale = 0f;
        for (int i = 0; i < 60; i++) world.Step(Frame);
        Assert.Single(scaled);
        Assert.Equal(2, unscaled.Count);
        world.Time.TimeScale = 1f;
        for (int i = 0; i < 30; i++) world.Step(Frame);
        Assert.Equal(2, scaled.Count);
    }

    [Fact]
    public void A_wait_of_seconds_resumes_on_the_frame_the_time_is_reached()
    {
        var world = new World { Strict = true };
        var probe = world.Instantiate(ProbeTemplate, Vector3.Zero);
        var log = new List<string>();
        probe.StartCoroutine(Steps(log, Wait.Seconds(0.45f)));
        int frames = 0;
        while (log.Count < 2) { world.Step(Frame); frames++; }
        // 0.45 s at 60 frames a second is 27 frames. Rounding errors in the summed time must not
        // push the resume to frame 28.
        Assert.Equal(27, frames);
    }

    [Fact]
    public void Sequences_waiting_the_same_length_each_keep_their_own_time()
    {
        var world = new World { Strict = true };
        var probe = world.Instantiate(ProbeTemplate, Vector3.Zero);
        var first = new List<string>();
        var second = new List<string>();
        // one length asked for twice, half a second apart, and again by the first once it resumes
        probe.StartCoroutine(Steps(first, Wait.Seconds(0.5f), Wait.Seconds(0.5f)));
        int frames = 0, firstResumed = 0, secondResumed = 0;
        while (first.Count < 3 || second.Count < 2)
        {
            world.Step(Frame);
            frames++;
            // Started after step 15 has finished, so the first frame that counts for it is 16 and
            // its 30 frames end at 45. The first sequence resumes at 30, asks for the same length
            // again and ends at 60.
            if (frames == 15) probe.StartCoroutine(Steps(second, Wait.Seconds(0.5f)));
            // The check for zero records only the first frame at which the count is seen, since
            // the loop goes on while the count stays at 2.
            if (first.Count == 2 && firstResumed == 0) firstResumed = frames;
            if (second.Count == 2 && secondResumed == 0) secondResumed = frames;
        }
        Assert.Equal(30, firstResumed);
        Assert.Equal(45, secondResumed);
        Assert.Equal(60, frames);
        // Equal lengths give the same Wait object, so both sequences above were waiting on one
        // shared instance. The time left has to be kept per sequence and not in the Wait, or one
        // would disturb the other.
        Assert.Same(Wait.Seconds(0.5f), Wait.Seconds(0.5f));
    }

    [Fact]
    public void Nested_sequences_and_until_conditions()
    {
        var world = new World { Strict = true };
        var probe = world.Instantiate(ProbeTemplate, Vector3.Zero);
        var log = new List<string>();
        bool gate = false;
        IEnumerator<Wait?> Outer()
        {
            // The outer sequence stays here until the inner one has run to its end. The inner one
            // starts within the same StartCoroutine call, which is why "step0" is logged before
            // any Step.
            yield return Wait.For(Steps(log, Wait.NextFrame));
            log.Add("inner done");
            yield return Wait.Until(() => gate);
            log.Add("gate");
        }
        probe.StartCoroutine(Outer());
        Assert.Equal(FirstStep, log);
        world.Step(Frame);
        // The inner sequence's last step and the outer one's next line fall in the same frame:
        // finishing a nested sequence costs no extra frame.
        Assert.Equal(InnerDone, log);
        world.Step(Frame);
        Assert.Equal(3, log.Count);
        // The condition reads this captured local each time it is tested, so the change is seen at
        // the next step. The step before it, with the gate still closed, must add nothing.
        gate = true;
        world.Step(Frame);
        Assert.Equal("gate", log[^1]);
    }

    [Fact]
    public void Destroy_ends_sequences_at_once_and_removes_the_object_at_end_of_frame()
    {
        var world = new World { Strict = true };
        var probe = world.Instantiate(ProbeTemplate, Vector3.Zero);
        var log = new List<string>();
        var handle = probe.StartCoroutine(Steps(log, Wait.NextFrame, Wait.NextFrame));
        world.Destroy(probe.Owner);
        // Destroy only marks the object: its sequences have ended by now, but it stays alive until
        // the end of the next Step, by which time OnDestroy has run too. The log keeps its single
        // "step0", as the sequence never resumes.
        Assert.True(probe.Owner.IsAlive);
        Assert.False(handle.IsRunning);
        world.Step(Frame);
        Assert.False(probe.Owner.IsAlive);
        Assert.Single(log);
        Assert.Contains("destroy", probe.Log);
    }

    [Fact]
    public void Delayed_destroy_and_delayed_calls_follow_scaled_time()
    {
        var world = new World { Strict = true };
        var probe = world.Instantiate(ProbeTemplate, Vector3.Zero);
        int calls = 0;
        probe.Invoke(() => calls++, 0.1f);
        world.Destroy(probe.Owner, 1f);
        // 59 frames are about 0.983 s, just short of the 1 s delay, so the object must still be
        // alive, and the 60th step removes it. The call due at 0.1 s came around frame 6, and a
        // count of 1 here shows that it doesn't repeat.
        for (int i = 0; i < 59; i++) world.Step(Frame);
        Assert.Equal(1, calls);
        Assert.True(probe.Owner.IsAlive);
        world.Step(Frame);
        Assert.False(probe.Owner.IsAlive);
    }

    [Fact]
    public void Deactivating_stops_sequences_and_an_inactive_object_starts_when_first_activated()
    {
        var world = new World { Strict = true };
        var probe = world.Instantiate(ProbeTemplate, Vector3.Zero);
        var handle = probe.StartCoroutine(Steps(new List<string>(), Wait.NextFrame));
        probe.Owner.SetActive(false);
        Assert.False(handle.IsRunning);

        // The build callback switches the root off during cloning, which holds back even Awake:
        // the log is still empty after a full step. Once the object is activated, awake, start and
        // update have all run by the end of the next step.
        var hidden = new Template<Probe>("hidden", _ => { }, (root, _) => root.SetActive(false));
        var late = world.Instantiate(hidden, Vector3.Zero);
        world.Step(Frame);
        Assert.Empty(late.Log);
        late.Owner.SetActive(true);
        world.Step(Frame);
        Assert.Equal(FirstFrame, late.Log);
    }

    /// <summary>
    /// Exact halves go to the even neighbour, so 2.5 gives 2 but 3.5 gives 4, and -1.5 gives -2.
    /// Values just beside a half, such as 2.49 and 2.51, go to the nearest whole number.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.49f, 2)]
    [InlineData(2.51f, 3)]
    public void Rounding_sends_halves_to_even(float value, int expected) => Assert.Equal(expected, Arith.RoundHalfEven(value));

    /// <summary>The world transform as each ancestor in turn gives it: what the one-walk composition must match to the bit.</summary>
    private static Vector3 PositionByAncestors(SceneObject o) =>
        o.Parent is null ? o.LocalPosition : PointByAncestors(o.Parent, o.LocalPosition);

    /// <summary>
    /// Scales the point by the product of the scales down to o, turns it about Z by the sum of the
    /// rotations, then adds o's own world position. That position comes from PositionByAncestors,
    /// which calls back here with the parent, so the recursion climbs one level at a time and ends
    /// at an object without a parent. Turned by 90 degrees, (1, 0) lands at about (0, 1).
    /// </summary>
    private static Vector3 PointByAncestors(SceneObject o, Vector3 local)
    {
        var scaled = local * ScaleByAncestors(o);
        float rad = RotationByAncestors(o) * (MathF.PI / 180f);
        if (rad != 0f)
        {
            float c = MathF.Cos(rad), s = MathF.Sin(rad);
            scaled = new Vector3(scaled.X * c - scaled.Y * s, scaled.X * s + scaled.Y * c, scaled.Z);
        }
        return PositionByAncestors(o) + scaled;
    }

    /// <summary>
    /// Multiplies from the root downwards. The tests compare floats exactly and float products
    /// depend on grouping, so another order could differ in the last bit; the rotation sum below
    /// has the same constraint.
    /// </summary>
    private static Vector3 ScaleByAncestors(SceneObject o) => o.Parent is null ? o.LocalScale : ScaleByAncestors(o.Parent) * o.LocalScale;

    private static float RotationByAncestors(SceneObject o) => (o.Parent is null ? 0f : RotationByAncestors(o.Parent)) + o.LocalRotation;

    [Theory]
    [InlineData(0f, 1f, 0f)] // plain offsets
    [InlineData(30f, 2f, -15f)] // rotated and scaled parents
    [InlineData(-90f, -1f, 45.5f)] // a mirrored chain
    [InlineData(0.1f, 0.3f, 123f)] // small angles and odd scales, where rounding shows
    public void World_positions_of_a_deep_chain_match_composing_each_ancestor_in_turn(float rootTurn, float scale, float childTurn)
    {
        var world = new World { Strict = true };
        var root = world.CreateObject("root");
        root.LocalPosition = new Vector3(1.25f, -3.5f, 0.5f);
        root.LocalRotation = rootTurn;
        root.LocalScale = new Vector3(scale, 1.5f, 1f);
        var chain = new List<SceneObject> { root };
        // Gives each part different values so that a mix-up between levels shows. Only even parts
        // turn, and parts 3 and 6 have a negative Y scale, so the chain is mirrored from part 3
        // and turned back at part 6.
        for (int i = 1; i < 7; i++)
        {
            var o = world.CreateObject($"part{i}", chain[^1]);
            o.LocalPosition = new Vector3(0.37f * i, -0.11f * i * i, 0.01f * i);
            o.LocalRotation = i % 2 == 0 ? childTurn / i : 0f;
            o.LocalScale = new Vector3(1f + 0.1f * i, i % 3 == 0 ? -0.7f : 0.9f, 1f);
            chain.Add(o);
        }
        foreach (var o in chain)
        {
            Assert.Equal(PositionByAncestors(o), o.Position);
            Assert.Equal(PointByAncestors(o, new Vector3(0.3f, -0.2f, 0f)), o.TransformPoint(new Vector3(0.3f, -0.2f, 0f)));
        }

        // the frames just read are kept: an ancestor that moves, turns or scales, or a part given another parent, must show at once
        root.LocalPosition += new Vector3(0.5f, 0.25f, 0f);
        chain[2].LocalRotation += 7f;
        chain[3].LocalScale *= 1.1f;
        // Part 6 hangs from part 5 and moves along with it, so both must now skip parts 2 to 4 in
        // their world values.
        chain[5].SetParent(chain[1], false);
        foreach (var o in chain)
        {
            Assert.Equal(PositionByAncestors(o), o.Position);
            Assert.Equal(ScaleByAncestors(o), o.LossyScale);
            Assert.Equal(RotationByAncestors(o), o.Rotation);
        }

        // one change at a time, every frame read (and so kept) before the next: each shows in every part below it
        var elsewhere = world.CreateObject("elsewhere");
        // The changes build on each other, so their order matters. Part 6 goes under part 2, then
        // part 3 is freed and put under part 6, carrying part 4 with it. The last turn of part 6
        // must therefore reach parts 3 and 4, which come before it in the list.
        var changes = new Action[]
        {
            () => chain[4].LocalPosition += new Vector3(-0.25f, 0.125f, 0f),
            // a move outside the chain keeps every frame the chain has; the change after it must still show
            () => elsewhere.LocalPosition += Vector3.UnitX,
            () => root.LocalRotation -= 11f,
            () => chain[1].LocalScale *= 0.9f,
            () => chain[6].SetParent(chain[2], keepWorldPosition: true),
            () => chain[3].SetParent(null, keepWorldPosition: false),
            () => chain[3].SetParent(chain[6], keepWorldPosition: false),
            () => chain[6].LocalRotation += 2f,
        };
        // The reference helpers work from the local values on every call and keep nothing, so a
        // frame that was kept too long in the runtime shows up as a difference.
        foreach (var change in changes)
        {
            change();
            foreach (var o in chain)
            {
                Assert.Equal(PositionByAncestors(o), o.Position);
                Assert.Equal(ScaleByAncestors(o), o.LossyScale);
                Assert.Equal(RotationByAncestors(o), o.Rotation);
            }
        }

        // and set the other way: an object put at a world point lands there, as near as the floats allow
        var tip = chain[^1];
        tip.Position = new Vector3(2f, 3f, 0f);
        Assert.Equal(2f, tip.Position.X, 3);
        Assert.Equal(3f, tip.Position.Y, 3);
    }

    [Fact]
    public void An_animator_loops_a_flags_clip_while_the_flag_is_on_and_the_idle_clip_when_none_is()
    {
        var world = new World { Strict = true };
        var obj = world.CreateObject("animated");
        var idle = new AnimationClip("Idle", 1f) { Loop = true };
        var walk = new AnimationClip("Walk", 1f) { Loop = true };
        var run = new AnimationClip("Run", 1f) { Loop = true };
        var animator = obj.AddComponent<Animator>();
        // Walk is written before Run, and that decides which clip plays when both flags come on in
        // the same frame.
        animator.Controller = new AnimatorController { Idle = idle, Flags = { ["Walk"] = walk, ["Run"] = run } };
        var seen = new List<string>();
        // Applies the change first, then steps, then notes the clip, so each entry shows the
        // effect of its own change. It hides the constant of the same name, hence the full name in
        // the Step call.
        void Frame(Action? change = null)
        {
            change?.Invoke();
            world.Step(RuntimeTests.Frame);
            seen.Add(animator.CurrentClip?.Name ?? "none");
        }

        Frame();
        Frame(() => animator.SetBool("Run", true));
        Frame(() => animator.SetBool("Walk", true)); // a playing flag's clip goes on while its flag is on
        Frame(() => animator.SetBool("Run", false)); // then the flag still on takes over
        Frame(() => animator.SetBool("Walk", true)); // set again: nothing changes
        Frame(() => animator.SetBool("Walk", false));
        Frame(() =>
        {
            // both at once from idle: the first flag wins
            animator.SetBool("Run", true);
            animator.SetBool("Walk", true);
        });
        Frame(() =>
        {
            animator.SetBool("Run", false);
            animator.SetBool("Walk", false);
        });
        Assert.Equal(FlagClips, seen);
    }

    [Fact]
    public void Move_towards_lands_exactly_on_the_target_when_within_reach()
    {
        // Distance is measured in X and Y alone, and Z takes the target's value at once: from Y =
        // 1 a move of 0.3 gives 0.7, while Z goes from 5 straight to 0. The second call may move
        // 0.75 with only 0.7 left, and must stop on the target instead of passing it.
        var next = Arith.MoveTowards(new Vector3(0, 1, 5), new Vector3(0, 0, 0), 0.3f);
        Assert.Equal(new Vector3(0, 0.7f, 0), next);
        Assert.Equal(Vector3.Zero, Arith.MoveTowards(next, Vector3.Zero, 0.75f));
    }

    [Fact]
    public void Random_ranges_follow_the_bounds_rules()
    {
        var rnd = new GameRandom(3);
        Assert.Equal(5, rnd.Range(5, 5));
        var seen = new HashSet<int>();
        // The upper bound of a whole-number range is left out, so 3 must never appear, and 2000
        // draws are ample for 0, 1 and 2 to turn up. The fixed seed makes the outcome the same on
        // each run.
        for (int i = 0; i < 2000; i++) seen.Add(rnd.Range(0, 3));
        Assert.Equal(ZeroToTwo, seen.Order());
        for (int i = 0; i < 1000; i++) Assert.InRange(rnd.Range(0.8f, 1f), 0.8f, 1f);
        Assert.Equal(new GameRandom(9).Range(0, 1000), new GameRandom(9).Range(0, 1000));
    }

    [Fact]
    public void Animation_events_fire_once_at_their_time_after_the_frames_sequences()
    {
        var world = new World { Strict = true };
        var obj = world.CreateObject("anim");
        var order = new List<string>();
        var clip = new AnimationClip("flash", 0.5f) { Events = new[] { new AnimationEvent(0.2f, _ => order.Add("event")) } };
        var animator = obj.AddComponent<Animator>();
        animator.Controller = new AnimatorController { Triggers = { ["Go"] = clip } };
        var probe = obj.AddComponent<Probe>();
        animator.SetTrigger("Go");
        // Sixty frames are twice the clip's length, so an event that fired again, or a clip that
        // started over, would be caught by the single-entry check.
        for (int i = 0; i < 60; i++)
        {
            world.Step(Frame);
            order.Add("frame");
        }
        Assert.Single(order, "event");
        Assert.Equal(1, animator.TriggerCount("Go"));
        Assert.Null(probe.Owner.Parent);
    }

    [Fact]
    public void Stopping_sequences_leaves_delayed_calls_and_cancelling_them_leaves_sequences()
    {
        var world = new World { Strict = true };
        var probe = world.Instantiate(ProbeTemplate, Vector3.Zero);
        int calls = 0;
        var log = new List<string>();
        probe.Invoke(() => calls++, 0.05f);
        var sequence = probe.StartCoroutine(Steps(log, Wait.Seconds(0.05f)));
        probe.StopAllCoroutines();
        Assert.False(sequence.IsRunning);
        // Six frames are 0.1 s, double the delay, so whatever was not stopped has had time to run.
        for (int i = 0; i < 6; i++) world.Step(Frame);
        Assert.Equal(1, calls);

        probe.Invoke(() => calls++, 0.05f);
        sequence = probe.StartCoroutine(Steps(log, Wait.Seconds(0.05f)));
        probe.CancelInvoke();
        for (int i = 0; i < 6; i++) world.Step(Frame);
        Assert.Equal(1, calls);
        // The stopped sequence left only its "step0", and the second one, untouched by
        // CancelInvoke, added "step0" and "step1".
        Assert.Equal(3, log.Count);
    }

    private sealed class Thrower : Behaviour
    {
        public bool InUpdate;

        protected override void Update()
        {
            if (InUpdate) throw new InvalidOperationException("boom");
        }
    }

    private static IEnumerator<Wait?> ThrowAfterAFrame()
    {
        // Waits a frame first so that the throw comes from inside World.Step. Thrown at once, it
        // would come out of StartCoroutine in Arm, before the strict test starts to look for it.
        // The delayed call and the clip event have short times for the same reason, and fall well
        // within the five steps.
        yield return null;
        throw new InvalidOperationException("boom");
    }

    /// <summary>Arms one kind of failing game code on a fresh object.</summary>
    private static void Arm(World world, string kind)
    {
        var obj = world.CreateObject("thrower");
        var t = obj.AddComponent<Thrower>();
        switch (kind)
        {
            case "hook": t.InUpdate = true; break;
            case "sequence": t.StartCoroutine(ThrowAfterAFrame()); break;
            case "delayed call": t.Invoke(() => throw new InvalidOperationException("boom"), 0.02f); break;
            case "animation event":
                var clip = new AnimationClip("bad", 0.5f) { Events = new[] { new AnimationEvent(0.01f, _ => throw new InvalidOperationException("boom")) } };
                var animator = obj.AddComponent<Animator>();
                animator.Controller = new AnimatorController { Triggers = { ["Go"] = clip } };
                animator.SetTrigger("Go");
                break;
        }
    }

    [Theory]
    [InlineData("hook")]
    [InlineData("sequence")]
    [InlineData("delayed call")]
    [InlineData("animation event")]
    public void A_throwing_behaviour_is_logged_and_counted_and_the_frame_goes_on_unless_strict(string kind)
    {
        var world = new World();
        var bystander = world.Instantiate(ProbeTemplate, Vector3.Zero);
        Arm(world, kind);
        for (int i = 0; i < 5; i++) world.Step(Frame);
        // A lower bound only, because the hook throws whenever its Update runs, while the other
        // kinds are set to throw a single time.
        Assert.True(world.Log.ExceptionCount >= 1);
        Assert.Contains(world.Log.Recent, l => l.Contains("boom"));
        Assert.Equal(5, bystander.Log.Count(l => l == "update"));

        var strict = new World { Strict = true };
        Arm(strict, kind);
        // Accepts this exact exception type and no wrapper around it, so in a strict world the
        // game code's own exception has to reach the caller of Step.
        var thrown = Assert.Throws<InvalidOperationException>(() =>
        {
            for (int i = 0; i < 5; i++) strict.Step(Frame);
        });
        Assert.Equal("boom", thrown.Message);
    }

    private sealed class OrderProbe : Behaviour
    {
        /// <summary>
        /// Replaced by the recipe with a list shared between probes. Since Awake writes to it, the
        /// recipe's first callback has to run before Awake, or the entry would land in this private
        /// list without a label.
        /// </summary>
        public List<string> Order = new();
        public string Label = "";

        protected override void Awake() => Order.Add("awake " + Label);
        protected override void Start() => Order.Add("start " + Label);
    }

    [Fact]
    public void An_object_cloned_by_another_objects_recipe_wakes_and_starts_after_it()
    {
        var world = new World { Strict = true };
        var order = new List<string>();
        var inner = new Template<OrderProbe>("inner", p => { p.Order = order; p.Label = "inner"; });
        var outer = new Template<OrderProbe>("outer", p => { p.Order = order; p.Label = "outer"; },
            (root, _) => root.World.Instantiate(inner, Vector3.Zero));
        world.Instantiate(outer, Vector3.Zero);
        world.Step(Frame);
        // The inner object is cloned while the outer one is still being built, yet it must wait
        // for its turn: the outer Awake comes first, and both Awakes come before either Start.
        Assert.Equal("awake outer, awake inner, start outer, start inner", string.Join(", ", order));
    }

    [Fact]
    public void A_scene_load_keeps_the_delayed_removal_of_an_object_that_survives_it()
    {
        var world = new World { Strict = true };
        world.Scenes.Register(1, _ => { });
        world.Scenes.Register(2, _ => { });
        world.Scenes.LoadNow(1);
        var survivor = world.CreateObject("music");
        survivor.SurvivesSceneLoad = true;
        world.Destroy(survivor, 0.5f);
        var dropped = world.CreateObject("scenery");
        world.Destroy(dropped, 0.5f);
        world.Step(Frame);
        world.Scenes.Load(2);
        world.Step(Frame);
        Assert.True(survivor.IsAlive);
        // Only two frames have passed, far less than the 0.5 s delay, so it was the scene load
        // that removed this object. The survivor's delay keeps running through the load and ends
        // within the 30 steps that follow.
        Assert.False(dropped.IsAlive);
        for (int i = 0; i < 30; i++) world.Step(Frame);
        Assert.False(survivor.IsAlive);
    }

    [Fact]
    public void A_clips_events_fire_in_time_order_and_events_at_one_time_in_written_order()
    {
        var world = new World { Strict = true };
        var fired = new List<string>();
        var clip = new AnimationClip("events", 0.5f)
        {
            Events = new[]
            {
                new AnimationEvent(0.3f, _ => fired.Add("late")),
                new AnimationEvent(0.1f, _ => fired.Add("first")),
                new AnimationEvent(0.1f, _ => fired.Add("second")),
            },
        };
        var animator = world.CreateObject("anim").AddComponent<Animator>();
        animator.Controller = new AnimatorController { Triggers = { ["Go"] = clip } };
        // Forty frames outlast the 0.5 s clip, so the second trigger starts it afresh and all
        // three events must fire again in the same order.
        for (int round = 0; round < 2; round++)
        {
            animator.SetTrigger("Go");
            for (int i = 0; i < 40; i++) world.Step(Frame);
        }
        Assert.Equal("first second late first second late", string.Join(' ', fired));
    }

    /// <summary>
    /// An empty path gives the object itself, and empty pieces between slashes are skipped. Each
    /// piece must equal the whole name of a direct child, so "Head" is not found from the root and
    /// "Body/Hea" matches neither Head nor Headless.
    /// </summary>
    [Theory]
    [InlineData("", "root")]
    [InlineData("Body", "Body")]
    [InlineData("Body/Head", "Head")]
    [InlineData("/Body//Head/", "Head")]
    [InlineData("Head", null)]
    [InlineData("Body/Hea", null)]
    [InlineData("Body/Head/Hat", null)]
    public void Find_follows_a_slash_separated_path_of_child_names(string path, string? expected)
    {
        var world = new World { Strict = true };
        var root = world.CreateObject("root");
        var body = world.CreateObject("Body", root);
        world.CreateObject("Head", body);
        world.CreateObject("Headless", body);
        Assert.Equal(expected, root.Find(path)?.Name);
    }

    [Fact]
    public void An_animators_part_is_kept_while_it_lives_and_looked_up_again_once_removed()
    {
        var world = new World { Strict = true };
        var root = world.CreateObject("crane");
        var animator = root.AddComponent<Animator>();
        // Asked before the part exists, so a failed lookup must not be remembered: the same name
        // has to be found once the hook is created.
        Assert.Null(animator.Part("Hook"));
        var hook = world.CreateObject("Hook", root);
        Assert.Same(hook, animator.Part("Hook"));
        Assert.Same(root, animator.Part(""));
        world.Destroy(hook);
        world.Step(Frame);
        var spare = world.CreateObject("Hook", root);
        Assert.Same(spare, animator.Part("Hook"));
    }

    private sealed class Marked : Behaviour, IMarked
    {
    }

    [Fact]
    public void Removing_old_and_new_objects_in_one_frame_keeps_every_list_in_creation_order()
    {
        var world = new World { Strict = true };
        var made = new List<SceneObject>();
        for (int i = 0; i < 8; i++)
        {
            var o = world.CreateObject($"o{i}");
            o.AddComponent<SpriteRenderer>();
            o.AddComponent<Animator>();
            o.AddComponent<Probe>();
            // Each child is made right after its parent, so creation order is parent, child, next
            // parent. Putting each kept object in front of its Children therefore gives the
            // expected order of world.Objects.
            if (i % 2 == 0) world.CreateObject($"o{i}child", o).AddComponent<SpriteRenderer>();
            made.Add(o);
        }
        world.Step(Frame);
        // the oldest, one from the middle with its child, and the newest go together; then one more on its own
        foreach (int i in GoneTogether) world.Destroy(made[i]);
        world.Step(Frame);
        world.Destroy(made[1]);
        world.Step(Frame);
        var kept = LeftStanding.Select(i => made[i]).ToList();
        var keptWithChildren = kept.SelectMany(o => o.Children.Prepend(o)).ToList();
        Assert.Equal(keptWithChildren, world.Objects);
        var renderers = new List<SceneObject>();
        foreach (var r in world.Renderers) renderers.Add(r.Owner);
        // Sorted by Id on both sides, so this checks which renderers remain and not the order they
        // are listed in, unlike the animators and probes below.
        Assert.Equal(kept.SelectMany(o => o.Children.Prepend(o)).OrderBy(o => o.Id), renderers.OrderBy(o => o.Id));
        Assert.Equal(kept, Enumerable.Range(0, world.Animators.Count).Select(i => world.Animators[i].Owner));
        Assert.Equal(kept, world.FindAll<Probe>().Select(p => p.Owner));
        // the ticks go on for the kept ones only
        var logs = kept.Select(o => o.GetComponent<Probe>()!.Log).ToList();
        int before = logs.Sum(l => l.Count);
        world.Step(Frame);
        // One step adds exactly one "update" to each kept probe, so the total grows by four. A
        // probe skipped or ticked twice after the lists closed up would change it.
        Assert.Equal(before + kept.Count, logs.Sum(l => l.Count));
    }

    [Fact]
    public void A_resting_animator_wakes_for_a_trigger_a_flag_or_a_new_controller()
    {
        var world = new World { Strict = true };
        var animator = world.CreateObject("animated").AddComponent<Animator>();
        var hop = new AnimationClip("Hop", 2 * Frame);
        var walk = new AnimationClip("Walk", 1f) { Loop = true };
        animator.Controller = new AnimatorController { Triggers = { ["Hop"] = hop }, Flags = { ["Walk"] = walk } };
        var seen = new List<string>();
        void Step(Action? change = null)
        {
            change?.Invoke();
            world.Step(Frame);
            seen.Add(animator.CurrentClip?.Name ?? "none");
        }

        Step();
        Step(); // nothing to play: it rests
        Step(() => animator.SetTrigger("Hop"));
        Step();
        Step(); // the clip has ended and no loop is asked for
        Step(); // resting again
        Step(() => animator.SetBool("Walk", true));
        // With the flag off and no idle clip the loop stops in this very frame and the animator
        // rests again, so the new controller's idle clip has to wake it once more.
        Step(() => animator.SetBool("Walk", false));
        Step();
        Step(() => animator.Controller = new AnimatorController { Idle = walk });
        Assert.Equal(RestAndWake, seen);
    }

    /// <summary>
    /// Implemented by Marked and not by Probe, so a cache can be asked for by interface and must
    /// leave the other behaviours out.
    /// </summary>
    private interface IMarked
    {
    }

    [Fact]
    public void A_kind_cache_holds_the_live_behaviours_of_its_kind_in_creation_order_as_they_come_and_go()
    {
        var world = new World { Strict = true };
        var early = world.CreateObject("early").AddComponent<Marked>();
        // asked for after some exist, then kept as more come and go (also within one frame, and in a scene clear)
        var cache = new KindCache<IMarked>(world);
        var probes = new KindCache<Probe>(world);
        Assert.Equal(new IMarked[] { early }, cache.Items);
        var a = world.CreateObject("a").AddComponent<Marked>();
        world.CreateObject("plain").AddComponent<Probe>();
        var b = world.CreateObject("b").AddComponent<Marked>();
        Assert.Equal(new IMarked[] { early, a, b }, cache.Items);
        world.Destroy(a.Owner);
        var c = world.CreateObject("c").AddComponent<Marked>();
        // A destroyed object stays listed until the step ends, so a still stands beside the newly
        // made c, and goes only with the step below.
        Assert.Equal(new IMarked[] { early, a, b, c }, cache.Items);
        world.Step(Frame);
        Assert.Equal(new IMarked[] { early, b, c }, cache.Items);
        Assert.Single(probes.Items);
        var list = new List<Marked>();
        foreach (var m in world.FindAll<Marked>()) list.Add(m);
        Assert.Equal(list, cache.Items.Cast<Marked>());
        world.Scenes.Register(1, _ => { });
        world.Scenes.LoadNow(1);
        // LoadNow clears the scene at once, so the caches must be empty without a Step in between.
        // They must also go on taking in new behaviours afterwards, as d shows.
        Assert.Empty(cache.Items);
        Assert.Empty(probes.Items);
        var d = world.CreateObject("d").AddComponent<Marked>();
        Assert.Equal(new IMarked[] { d }, cache.Items);
    }
}
