/*
 * Plays each level with a bot and checks in screen coordinates that nothing the player needs is
 * hidden. The buttons are compared with the edges of the well once, after the first step. The
 * machines move, so for 40 seconds their sprites are turned into screen rectangles by OnScreen and
 * tested with Overlap against the score, coins and pause button. A sprite counts as a machine by
 * the name of its topmost parent, which Root finds.
 */
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game.Tests.Ui;

/// <summary>What the player must always see: the well under the buttons, the machines under the score.</summary>
public class HudLayoutTests
{
    private static readonly string[] Machines = { "Conveyor", "Cranes", "Crane", "BlockOnConveyor" };
    /// <summary>
    /// The length of this list is also the expected number of widgets, so each name must be found
    /// exactly once.
    /// </summary>
    private static readonly string[] HudNames = { "Score", "Coins", "CoinIcon", "PauseButton" };

    public static TheoryData<int> LevelScenes => new(Levels.All.Select(l => l.Scene));

    private static SceneObject Root(SceneObject o) => o.Parent is null ? o : Root(o.Parent);

    /// <summary>
    /// The size is taken from the absolute scale, so a mirrored sprite still has a positive width.
    /// The pivot says how much lies to the left of and below the position: a sprite 2 wide at x = 3
    /// with a pivot of 0.5 spans 2 to 4. Both corners then go through the camera.
    /// </summary>
    private static ScreenRect OnScreen(World world, SpriteRenderer r)
    {
        var cam = world.MainCamera!;
        var s = r.Sprite!;
        var scale = r.Owner.LossyScale;
        float w = s.Width * MathF.Abs(scale.X), h = s.Height * MathF.Abs(scale.Y);
        var p = r.Owner.Position;
        var a = cam.WorldToScreen(new Vector3(p.X - w * s.PivotX, p.Y - h * s.PivotY, 0f), world.Input.ScreenWidth, world.Input.ScreenHeight);
        var b = cam.WorldToScreen(new Vector3(p.X + w * (1f - s.PivotX), p.Y + h * (1f - s.PivotY), 0f), world.Input.ScreenWidth, world.Input.ScreenHeight);
        return new ScreenRect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>
    /// Strict comparisons, so rectangles that merely touch do not overlap: one ending at x = 10 is
    /// clear of one that begins there.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void No_machine_ever_runs_under_the_score_coins_or_switch_and_no_button_covers_the_well(int scene)
    {
        var session = new GameSession(seed: 1);
        session.Start(scene);
        session.World.AddSystem(Bots.Create("auto", session.World, 1)!);
        var world = session.World;
        session.Step();

        var widgets = new List<Widget>();
        foreach (var w in world.Widgets) widgets.Add(w);
        // the counters under the HUD object and the pause button (the death menu has a score of its own)
        var hud = widgets.Where(w => HudNames.Contains(w.Owner.Name) && (w.Owner.Parent?.Name is "Hud" or "PauseMenu" || w.Owner.Parent is null)).ToArray();
        Assert.Equal(HudNames.Length, hud.Length);
        var buttons = widgets.Where(w => w.Owner.Parent?.Name == "ControlPanel").ToArray();
        Assert.Equal(5, buttons.Length);

        var cam = world.MainCamera!;
        // Column centres lie on whole numbers, so the edges of the well are half a unit beyond the
        // first and last centre.
        float wellLeft = cam.WorldToScreen(new Vector3(-0.5f, 0f, 0f), world.Input.ScreenWidth, world.Input.ScreenHeight).X;
        float wellRight = cam.WorldToScreen(new Vector3(GameManager.WIDTH + 0.5f, 0f, 0f), world.Input.ScreenWidth, world.Input.ScreenHeight).X;
        float rowZero = cam.WorldToScreen(new Vector3(0f, -0.5f, 0f), world.Input.ScreenWidth, world.Input.ScreenHeight).Y;
        Assert.InRange(rowZero, 0f, 40f); // the floor is in view
        foreach (var b in buttons)
        {
            // A button has to lie wholly to one side of the well; touching its edge is allowed.
            Assert.True(b.Rect.X + b.Rect.Width <= wellLeft || b.Rect.X >= wellRight, $"{b.Owner.Name} covers the well at {b.Rect}");
            Assert.True(b.Rect.X >= 0 && b.Rect.X + b.Rect.Width <= world.Input.ScreenWidth && b.Rect.Y >= 0, $"{b.Owner.Name} is off screen");
        }

        int machinesSeen = 0;
        for (int frame = 0; frame < 40 * 60; frame++)
        {
            session.Step();
            // Looks at every fifth step, at most 480 of the 2400, and skips the rest once the game
            // has ended and another scene is showing.
            if (frame % 5 != 0 || world.Scenes.Current != scene) continue;
            foreach (var r in world.Renderers)
            {
                if (!r.Visible || r.Sprite is null || !r.Owner.IsAlive || !Machines.Contains(Root(r.Owner).Name)) continue;
                machinesSeen++;
                var rect = OnScreen(world, r);
                foreach (var w in hud)
                    Assert.False(Overlap(rect, w.Rect), $"{Root(r.Owner).Name}/{r.Owner.Name} at {rect} runs under {w.Owner.Name} at {w.Rect}");
            }
        }
        // Without this the test would pass if no machine had been found at all, for instance after
        // a root object was renamed.
        Assert.True(machinesSeen > 0);
    }
}
