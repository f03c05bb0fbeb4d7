using System.Numerics;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

/// <summary>A small delivery scene: the bare game controller with a real conveyor or crane spawner built from level settings.</summary>
internal sealed class DeliveryRig
{
    public static readonly Template<Block> Special = BlockTemplates.Make("TestSpecial", b =>
    {
        b.sprites = new[] { Sprites.BlockHeavy };
        b.blockType = Block.BlockType.SpecialBlock;
    });

    public static readonly Template<Block> Bonus = BlockTemplates.Make("TestBonus", b =>
    {
        b.sprites = new[] { Sprites.BlockCoin };
        b.blockType = Block.BlockType.BonusBlock;
    });

    private DeliveryRig(GameFixture f, GameManager gm, Spawner spawner)
    {
        F = f;
        Gm = gm;
        Spawner = spawner;
    }

    public GameFixture F { get; }

    public GameManager Gm { get; }

    public Spawner Spawner { get; }

    public World World => F.World;

    public ConveyorSpawner Conveyor => (ConveyorSpawner)Spawner;

    public int Score => Gm.ScoreManager.Score;

    public static DeliveryRig Build(LevelSettings level, float speedStep = 0f, ulong seed = 1, Action<GameFixture>? layout = null,
        Template<Block>[]? blocks = null)
    {
        var f = new GameFixture(seed);
        f.World.Scenes.Register(Levels.MenuScene, _ => { });
        layout?.Invoke(f);
        var spawner = DeliveryContent.AddDeliverer(f.World, level);
        var gm = f.AddGameManager(g =>
        {
            g._mainSpawner = spawner;
            g._gameSpeedMultiplier = speedStep;
            if (blocks is not null) g._blocksPrefabs = blocks;
        });
        f.Frames(1);
        return new DeliveryRig(f, gm, spawner);
    }

    public static LevelSettings Factory => Levels.Factory;

    public static LevelSettings Docks => Levels.Docks;

    /// <summary>The level with a fixed range of pauses between deliveries.</summary>
    public static LevelSettings Paced(LevelSettings level, float max, float min) => level.Then(spawner: s =>
    {
        s._maxCountDown = max;
        s._minCountDown = min;
    });

    public void Start() => Gm.StartGame();

    public List<Block> Blocks() => World.FindAll<Block>().ToList();

    public List<BlockOnConveyor> RidingItems() => World.FindAll<BlockOnConveyor>().Where(i => i.Owner.ActiveInHierarchy).ToList();

    public List<Crane> Cranes() => World.FindAll<Crane>().Where(c => !c.Owner.IsBeingDestroyed).ToList();

    public bool LightOn(int column) => Conveyor._lights[column].Sprite == Sprites.LightOn;

    public int LightsOn() => Enumerable.Range(0, GameManager.WIDTH + 1).Count(LightOn);

    /// <summary>A stand-in for a character: an object tagged "Player" at a world position.</summary>
    public SceneObject Stub(float x, float y)
    {
        var obj = World.CreateObject("Character");
        obj.Tag = Tags.Player;
        obj.Position = new Vector3(x, y, 0f);
        return obj;
    }

    /// <summary>Stacks of five, up to row 4, in every column but the open ones; laid bottom first so none falls.</summary>
    public static Action<GameFixture> StacksToRow4(params int[] open) => f =>
    {
        for (int y = 0; y <= GameManager.MAX_BLOCKS_HEIGHT; y++)
            for (int x = 0; x <= GameManager.WIDTH; x++)
                if (!open.Contains(x)) f.PlaceBlock(x, y);
    };
}
