/*
 * Checks the slide that moves an object sideways and then loads the next scene. The first tests
 * use a small world whose scenes are empty and whose loads are written to a list, so position and
 * load can be checked frame by frame. The last test leaves a real session through the pause menu.
 * In both, the object first arrives at its target and the scene loads one frame later. The slide
 * uses scaled time, so it stands still while the time scale is 0.
 */
using System.Numerics;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests.Ui;

public class SceneChangeTests
{
    /// <summary>
    /// By default the object starts at x = 3, where the entry slide ends, so that slide is over
    /// after one frame. Another start leaves it running.
    /// </summary>
    private static (GameFixture F, ChangeSceneAnimation Change, List<int> Loads) Rig(float startX = 3f)
    {
        var f = new GameFixture();
        var loads = new List<int>();
        f.World.Scenes.Register(Levels.MenuScene, _ => { });
        f.World.Scenes.Register(Levels.Factory.Scene, _ => { });
        f.World.Scenes.Loaded += loads.Add;
        var obj = f.World.CreateObject("ChangeScene");
        obj.Position = new Vector3(startX, 2f, 0f);
        var change = obj.AddComponent<ChangeSceneAnimation>();
        // From 3 to -8 is 11 units, so this speed takes exactly one second, or 60 steps.
        change.changeSpeed = 11f;
        return (f, change, loads);
    }

    [Fact]
    public void At_speed_11_the_slide_to_the_menu_arrives_after_one_second_and_loads_on_the_next_frame()
    {
        var (f, change, loads) = Rig();
        f.Frames(1); // the entry slide finds the object at x = 3 and ends
        change.StartCoroutine(change.StartAnimationCoroutine(Levels.MenuScene, ChangeSceneAnimation.MENU_SCENE_POSITON_X));
        // started inside a frame's rules: that step moves with this frame's time, then 59 more
        f.Frames(59);
        Assert.Equal(-8f, change.Owner.Position.X);
        Assert.Equal(2f, change.Owner.Position.Y);
        Assert.Empty(loads);
        f.Frames(1);
        Assert.Equal(new[] { Levels.MenuScene }, loads);
    }

    [Fact]
    public void The_slide_runs_on_scaled_time_and_a_change_during_the_entry_slide_still_arrives()
    {
        // Starts at the far end, so the entry slide is still on its way to x = 3 after ten frames,
        // having covered a little under 2 of its 11 units.
        var (f, change, loads) = Rig(startX: ChangeSceneAnimation.MENU_SCENE_POSITON_X);
        f.Frames(10);
        float x = change.Owner.Position.X;
        Assert.InRange(x, -8f, 3f);
        f.World.Time.TimeScale = 0f;
        f.Frames(30);
        Assert.Equal(x, change.Owner.Position.X);
        f.World.Time.TimeScale = 1f;

        // the two slides would pull against each other for ever
        change.StartCoroutine(change.StartAnimationCoroutine(Levels.Factory.Scene, ChangeSceneAnimation.GAME_SCENE_POSITION_X));
        // The way to x = 14 is about 20 units, under two seconds at speed 11, so 200 frames leave
        // room to spare. The single load shows that the entry slide did not hold it back.
        f.Frames(200);
        Assert.Equal(14f, change.Owner.Position.X);
        Assert.Equal(new[] { Levels.Factory.Scene }, loads);
    }

    public static TheoryData<int, float> PauseTargets => new()
    {
        { Levels.MenuScene, ChangeSceneAnimation.MENU_SCENE_POSITON_X },
        { Levels.Factory.Scene, ChangeSceneAnimation.GAME_SCENE_POSITION_X },
    };

    [Theory]
    [MemberData(nameof(PauseTargets))]
    public void Leaving_from_the_pause_menu_slides_toward_the_scene_with_time_running(int scene, float x)
    {
        var rig = new SessionRig(Levels.Factory.Scene);
        // Lets the level's own entry slide finish before the pause.
        rig.Frames(60);
        var pause = rig.Find<PauseMenu>();
        pause.PauseMenuOn();
        Assert.Equal(0f, rig.World.Time.TimeScale);
        pause.ChangeScene(scene);
        // Time must run again before the slide starts, because at scale 0 the object would never
        // reach its target.
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.False(pause.pauseMenu!.ActiveSelf);
        var change = pause.changeAnimation!;
        // Stops in the very frame of arrival, when the old scene must still be current; the next
        // frame loads the new one.
        rig.Until(() => change.Owner.Position.X == x);
        Assert.Equal(Levels.Factory.Scene, rig.Scene);
        rig.Frames(1);
        Assert.Equal(scene, rig.Scene);
        // the new scene's pause menu clears the flag
        rig.Frames(2);
        Assert.False(PauseMenu.paused);
    }
}
