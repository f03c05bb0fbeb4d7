using Stackwell.Platform;

namespace Stackwell.Game;

public enum DelivererKind
{
    Conveyor,
    Crane,
}

/// <summary>Every tuning value of one game level, named as the rules name them.</summary>
public sealed record LevelSettings
{
    public required int Scene { get; init; }
    public required string Title { get; init; }
    public required DelivererKind Deliverer { get; init; }

    // game controller
    /// <summary>The scene's own block templates; the shop's come after them.</summary>
    public Template<Block>[] _blocksPrefabs { get; init; } = { BlockTemplates.Plain, DeviceTemplates.Boom };
    public int _firstLineBlocksCount { get; init; } = 5;
    public int _secondLineBlocksCount { get; init; } = 2;
    public float _gameSpeedMultiplier { get; init; } = 0.01f;

    // any deliverer
    public int _blocksBeforePlayer { get; init; } = 4;
    public int _blocksBeforeBonus { get; init; } = 12;
    public int _specialBlockChance { get; init; } = 10;
    public float _specialBlockChanceMultiplier { get; init; } = 25f;
    public float _minCountDown { get; init; } = 0.8f;
    public float _maxCountDown { get; init; } = 2.0f;
    public float _minSpeedMultiplier { get; init; }
    public float _maxSpeedMultiplier { get; init; } = 3f;

    // conveyor
    public int _blocksBeforeReal { get; init; } = 1;
    public int _blocksBeforeRealMin { get; init; }
    public int _blocksBeforeRealMax { get; init; } = 3;
    public GridPos _startConveyorPosition { get; init; } = new(-1, 14);
    public GridPos _endConveyorPosition { get; init; } = new(8, 14);
    public float _startConveyorSpeed { get; init; } = 3f;
    public float _dropOffsetY { get; init; } = -1f;
    public float _dropDuration { get; init; } = 0.35f;

    // crane
    public GridPos[] _craneStartPosiitons { get; init; } = { new(-2, 14), new(8, 14) };
    public float craneSpeed { get; init; } = 4f;

    // character
    public float moveSpeed { get; init; } = 6f;
    public float jumpSpeed { get; init; } = 7f;
}

/// <summary>The levels by scene number: 1 is the menu and 3 the tutorial, so games use the others.</summary>
public static class Levels
{
    public const int MenuScene = 1;
    public const int TutorialScene = 3;

    public static readonly LevelSettings Factory = new()
    {
        Scene = 2,
        Title = "Factory",
        Deliverer = DelivererKind.Conveyor,
        // items enter and leave just off screen; at full speed about 0.6 of them are real, so a block every ~0.8 s
        _startConveyorPosition = new(-2, 14),
        _minCountDown = 0.5f,
        _maxCountDown = 2.0f,
    };

    public static readonly LevelSettings Docks = new()
    {
        Scene = 4,
        Title = "Docks",
        Deliverer = DelivererKind.Crane,
        _maxCountDown = 2.0f,
        _minCountDown = 0.8f,
        _blocksBeforePlayer = 5,
        _maxSpeedMultiplier = 4f,
    };

    public static readonly IReadOnlyList<LevelSettings> All = new[] { Factory, Docks };

    public static LevelSettings? ForScene(int scene) => All.FirstOrDefault(l => l.Scene == scene);
}
