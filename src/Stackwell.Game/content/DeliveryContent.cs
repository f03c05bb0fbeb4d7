/*
 * Builds the machine above the well that feeds a level with blocks. AddDeliverer picks the cranes
 * for DelivererKind.Crane and the conveyor for any other value. Both branches create the scenery
 * first, fill a spawner with a template from DeliveryTemplates, let the level's hooks change it,
 * and only then attach it to the root object. RunBelt ties the belt's animation to the spawner
 * through closures, so tread and rollers follow its current speed.
 */
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Builds a level's deliverer with its belt and lights, or its crane rail.</summary>
public static class DeliveryContent
{
    /// <summary>
    /// Base for the machine's drawing orders: the rail is one below, rollers and lights one above.
    /// All stay under DeliveryTemplates.ItemSortingOrder, so riding items are drawn in front.
    /// </summary>
    public const int BeltOrder = 5;
    /// <summary>The belt runs just under the riding items, whose centres are on row 14.</summary>
    public const float BeltY = 13.3f;
    public const float LightY = 12.85f;
    public const float RailY = 14.72f;
    public const float BeltLeft = -1.5f;
    public const float BeltRight = 7.5f;

    public static Spawner AddDeliverer(World world, LevelSettings level) => level.Deliverer switch
    {
        DelivererKind.Crane => AddCranes(world, level),
        _ => AddConveyor(world, level),
    };

    public static ConveyorSpawner AddConveyor(World world, LevelSettings level)
    {
        var obj = world.CreateObject("Conveyor");
        var belt = world.CreateObject("Belt", obj);
        belt.IsStatic = true;
        // the tread is one tile longer than the belt and slides right by a tile per cycle, so it seems to run
        var tread = world.CreateObject("Tread", belt);
        // Runs from -2 to 7, which is ten tiles for a belt nine units long; the spare one covers
        // the left end while the tread slides.
        for (float x = BeltLeft - 0.5f; x < BeltRight; x += 1f) GameScene.Tile(world, tread, Sprites.Belt, x, BeltY, BeltOrder);
        var rollers = new[]
        {
            GameScene.Tile(world, belt, Sprites.BeltRoller, BeltLeft, BeltY, BeltOrder + 1),
            GameScene.Tile(world, belt, Sprites.BeltRoller, BeltRight, BeltY, BeltOrder + 1),
        };
        var lights = new SpriteRenderer[GameManager.WIDTH + 1];
        // One light per column, so the index in the array is the column number, with WIDTH itself
        // included.
        for (int c = 0; c <= GameManager.WIDTH; c++) lights[c] = GameScene.Tile(world, belt, Sprites.LightOff, c, LightY, BeltOrder + 1);

        var spawner = new ConveyorSpawner
        {
            _blockPrefab = DeliveryTemplates.BeltItem(level),
            _lightOnSprite = Sprites.LightOn,
            _lightOffSprite = Sprites.LightOff,
            _lights = lights,
        };
        // The general hook runs before the conveyor's own, so the latter has the last word on a
        // setting both change.
        level.Spawner?.Invoke(spawner);
        level.Conveyor?.Invoke(spawner);
        RunBelt(tread, rollers, spawner);
        return obj.AddComponent(spawner);
    }

    /// <summary>The tread runs and the end rollers turn at the belt's speed, faster as it speeds up.</summary>
    private static void RunBelt(SceneObject tread, SpriteRenderer[] rollers, ConveyorSpawner spawner)
    {
        var run = new AnimationClip("Run", 1f)
        {
            Loop = true,
            SpeedParameter = "Speed",
            Tracks = { new Track("", AnimatedProperty.OffsetX, AnimationCurve.Linear(0f, 0f, 1f, 1f)) },
        };
        tread.AddComponent<Animator>().Controller = new AnimatorController
        {
            Idle = run,
            Drivers = { a => a.SetFloat("Speed", spawner.ConveyorSpeed / Sprites.Belt.Width) },
        };

        // One turn of a roller carries the belt by its circumference, so speed divided by
        // circumference gives turns per second for the one-second clip. The tread does the same
        // with the width of a tile.
        float circumference = MathF.PI * Sprites.BeltRoller.Width;
        var spin = new AnimationClip("Spin", 1f)
        {
            Loop = true,
            SpeedParameter = "Speed",
            Tracks = { new Track("", AnimatedProperty.Rotation, AnimationCurve.Linear(0f, 0f, 1f, -360f)) },
        };
        var controller = new AnimatorController
        {
            Idle = spin,
            Drivers = { a => a.SetFloat("Speed", spawner.ConveyorSpeed / circumference) },
        };
        foreach (var roller in rollers) roller.Owner.AddComponent<Animator>().Controller = controller;
    }

    public static CraneSpawner AddCranes(World world, LevelSettings level)
    {
        var obj = world.CreateObject("Cranes");
        var rail = world.CreateObject("Rail", obj);
        rail.IsStatic = true;
        // Reaches two tiles past the columns on both sides.
        for (float x = -2f; x <= GameManager.WIDTH + 2; x += 1f) GameScene.Tile(world, rail, Sprites.CraneRail, x, RailY, BeltOrder - 1);
        var spawner = new CraneSpawner
        {
            _cranePrefab = DeliveryTemplates.Crane(level),
        };
        level.Spawner?.Invoke(spawner);
        level.Cranes?.Invoke(spawner);
        return obj.AddComponent(spawner);
    }
}
