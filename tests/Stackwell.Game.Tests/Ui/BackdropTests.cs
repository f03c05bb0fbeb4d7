/*
 * Checks the moving scenery and camera effects: the parallax layer, the tilt followers, the camera
 * shake, the passing train and the button that sets the effect intensity. Each test builds just
 * the objects it needs in a GameFixture, sets the input or the stored intensity first, and then
 * steps frames to compare positions. The steps are fixed at 60 frames a second, so delays and
 * travel times can be checked by counting frames.
 */
using System.Numerics;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class BackdropTests
{
    private static SceneObject Camera(GameFixture f, Vector3 at)
    {
        var cam = f.World.CreateObject("Main Camera");
        cam.Position = at;
        cam.AddComponent<Camera>();
        return cam;
    }

    [Fact]
    public void A_layer_at_offset_one_half_moves_half_the_camera_move_and_keeps_z_zero()
    {
        var f = new GameFixture();
        var cam = Camera(f, new Vector3(3f, 4f, -10f));
        var obj = f.World.CreateObject("Layer");
        obj.Position = new Vector3(1f, 2f, 5f);
        var layer = obj.AddComponent<BackGroundLayer>();
        layer.cameraTransform = cam;
        layer.offset = 0.5f;
        // The layer needs a frame with the camera at its first position before the move, so that
        // the move is measured from there.
        f.Frames(1);

        // The camera goes 2 to the right and half of that is 1, so x goes from 1 to 2. Y keeps its
        // 2, and the 5 in z becomes 0.
        cam.Position = new Vector3(5f, 4f, -10f);
        f.Frames(1);

        Assert.Equal(new Vector3(2f, 2f, 0f), obj.Position);
    }

    [Fact]
    public void Without_a_gyroscope_the_lean_and_the_follower_keep_their_start_positions()
    {
        var f = new GameFixture();
        f.World.Input.GyroscopeAvailable = false;
        // Attitude and gravity hold strong tilts although the gyroscope is absent, so a component
        // that ignored the availability flag would visibly move.
        f.World.Input.Attitude = new Quaternion(0f, 0.3f, 0f, 0.95f);
        f.World.Input.Gravity = new Vector3(0.7f, -0.5f, 0.5f);
        var lean = f.World.CreateObject("Lean");
        lean.LocalPosition = new Vector3(0.3f, 0.2f, 0f);
        lean.AddComponent<CameraAcceleration>().rangeX = 1f;
        var drift = f.World.CreateObject("Drift");
        drift.LocalPosition = new Vector3(-0.2f, 0.1f, 0f);
        var follower = drift.AddComponent<GyroscopeFollower>();

        f.Frames(30);

        Assert.Equal(new Vector3(0.3f, 0.2f, 0f), lean.LocalPosition);
        Assert.Equal(new Vector3(-0.2f, 0.1f, 0f), drift.LocalPosition);
        // The follower switches itself off when there is no gyroscope.
        Assert.False(follower.Enabled);
    }

    /// <summary>
    /// At Full both values reach their limits, 0.2 from rangeX and 0.5 for the follower. At Low
    /// both stay below them, and at Off nothing moves.
    /// </summary>
    [Theory]
    [InlineData(EffectIntensity.Full, 0.2f, 0.5f)]
    [InlineData(EffectIntensity.Low, 0.12f, 0.4f)]
    [InlineData(EffectIntensity.Off, 0f, 0f)]
    public void With_a_gyroscope_the_lean_follows_the_tilt_within_its_range_scaled_by_the_effect_intensity(int level, float leanX, float followX)
    {
        var f = new GameFixture();
        EffectIntensity.Set(f.World.Settings, level);
        f.World.Input.GyroscopeAvailable = true;
        f.World.Input.Attitude = new Quaternion(0f, 0.3f, 0f, 0.95f);
        // gravity along −x only: the follower aims one unit right of its start (clamped to 0.5), times the intensity
        f.World.Input.Gravity = new Vector3(-2f, 0f, 0f);
        var lean = f.World.CreateObject("Lean");
        var tilt = lean.AddComponent<CameraAcceleration>();
        tilt.rangeX = 0.2f;
        tilt.rangeY = 0.1f;
        var drift = f.World.CreateObject("Drift");
        var follower = drift.AddComponent<GyroscopeFollower>();
        follower._speed = 60f; // a whole step per frame: straight to the target

        f.Frames(3);

        Assert.Equal(leanX, lean.LocalPosition.X, 5);
        // The attitude turns about the y axis only, so the lean must leave the other two axes at
        // zero even though rangeY is set.
        Assert.Equal(Vector3.Zero, lean.LocalPosition with { X = 0f });
        Assert.Equal(followX, drift.LocalPosition.X, 5);
    }

    /// <summary>
    /// Returns the largest sideways offset of the camera within half a second of a shake, and
    /// checks on the way that the camera comes back to the origin exactly.
    /// </summary>
    private static float PeakShake(int level)
    {
        var f = new GameFixture();
        EffectIntensity.Set(f.World.Settings, level);
        var cam = Camera(f, Vector3.Zero);
        CameraShake.AddTo(cam);
        // Lets the shake component start before the static Shake call triggers it.
        f.Frames(1);
        CameraShake.Shake();
        float peak = 0f;
        for (int i = 0; i < 30; i++)
        {
            f.Frames(1);
            peak = MathF.Max(peak, MathF.Abs(cam.LocalPosition.X));
        }
        Assert.Equal(Vector3.Zero, cam.LocalPosition);
        return peak;
    }

    [Fact]
    public void The_shake_is_as_strong_as_the_effect_intensity_allows()
    {
        float full = PeakShake(EffectIntensity.Full);

        Assert.True(full > 0.05f, $"full shake peaked at {full}");
        // Comparing the two peaks works only if a shake follows the same course in each run.
        // Changing it to a random one would break this check.
        Assert.Equal(full * EffectIntensity.LowScale, PeakShake(EffectIntensity.Low), 4);
        Assert.Equal(0f, PeakShake(EffectIntensity.Off));
    }

    [Fact]
    public void The_train_waits_at_its_start_shakes_the_camera_as_it_sets_off_and_jumps_back_after_each_pass()
    {
        var f = new GameFixture();
        var cam = Camera(f, Vector3.Zero);
        CameraShake.AddTo(cam);
        var shakes = cam.GetComponent<Animator>()!;
        var parent = f.World.CreateObject("Railway");
        // The parent stands away from the origin, so the local positions checked below show that
        // the start and end points are relative to it.
        parent.Position = new Vector3(10f, 3f, 0f);
        var obj = f.World.CreateObject("Train", parent);
        var train = obj.AddComponent(new Train { _speed = 10f, _couldownTime = 2f, _startPosition = new(-4f, 0f), _endPosition = new(1f, 0f) });

        f.Frames(1);
        Assert.Equal(new Vector3(-4f, 0f, 0f), obj.LocalPosition);
        // it became active in frame 1, so the wait of 2 s (120 frames) ends in frame 121
        f.Frames(119);
        Assert.Equal(0, shakes.TriggerCount("Shake"));
        Assert.Equal(new Vector3(-4f, 0f, 0f), obj.LocalPosition);

        f.Frames(1);
        Assert.Equal(1, shakes.TriggerCount("Shake"));
        // The pass is counted when the train sets off, not when it arrives.
        Assert.Equal(1, train.Passes);
        Assert.True(obj.LocalPosition.X > -4f);

        // 5 units at 10 a second: at the end after half a second, then straight back to the start
        f.Until(() => obj.LocalPosition.X == 1f, 40);
        // The jump back takes one frame and does not shake the camera; only the next departure,
        // after another two seconds, does.
        f.Frames(1);
        Assert.Equal(new Vector3(-4f, 0f, 0f), obj.LocalPosition);
        Assert.Equal(1, shakes.TriggerCount("Shake"));

        f.Seconds(2f);
        Assert.Equal(2, shakes.TriggerCount("Shake"));
    }

    [Fact]
    public void The_settings_windows_effects_button_steps_full_low_off_and_stores_each()
    {
        var f = new GameFixture();
        UiKit.SettingsWindow(f.World, 100, UiKit.AddClickSound(f.World), () => { }, inMenu: true);
        var button = f.World.FindAll<ButtonWidget>().Single(b => b.Owner.Name == "EffectsButton");
        // The window's panel is activated by hand so that the button in it can be clicked.
        button.Owner.Parent!.SetActive(true);
        Assert.Equal("Effects: full", button.Label);

        // Label and stored value are noted together after each click, so they have to change in
        // the same step. From 2 the clicks give 1, then 0, then wrap round to 2.
        var seen = new List<(string, int)>();
        for (int i = 0; i < 3; i++)
        {
            button.PerformClick();
            seen.Add((button.Label, f.World.Settings.GetInt(EffectIntensity.KEY)));
        }

        Assert.Equal(new[] { ("Effects: low", 1), ("Effects: off", 0), ("Effects: full", 2) }, seen);
    }
}
