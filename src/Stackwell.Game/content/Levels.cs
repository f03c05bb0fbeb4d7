using Stackwell.Platform;

namespace Stackwell.Game;

public enum DelivererKind
{
    Conveyor,
    Crane,
}

/// <summary>
/// One game level: its scene number, title and deliverer, and only what it changes from the
/// components' own defaults. The defaults live on the classes (GameManager, Spawner,
/// ConveyorSpawner, ...); a level never restates them, so a changed default reaches every level
/// that does not change it itself.
/// </summary>
/// <remarks>
/// Each component has one optional configure step, run inside that component's template or scene
/// builder after the content's own wiring, so a level may change anything it needs to (the block
/// lists on <see cref="Game"/> too). To tune a new component per level: add an
/// <c>Action&lt;TheComponent&gt;?</c> property here, invoke it where the component is built, and
/// add a matching parameter to <see cref="Then"/>.
/// </remarks>
public sealed record LevelSettings
{
    public required int Scene { get; init; }
    public required string Title { get; init; }
    public required DelivererKind Deliverer { get; init; }

    /// <summary>The game controller: starting rows, game speed step, block lists.</summary>
    public Action<GameManager>? Game { get; init; }

    /// <summary>Keeps one coin lying on a random column.</summary>
    public bool coinSpawner { get; init; }

    /// <summary>Either deliverer; runs before <see cref="Conveyor"/> or <see cref="Cranes"/>.</summary>
    public Action<Spawner>? Spawner { get; init; }

    public Action<ConveyorSpawner>? Conveyor { get; init; }

    public Action<BlockOnConveyor>? BeltItem { get; init; }

    public Action<CraneSpawner>? Cranes { get; init; }

    public Action<Crane>? Crane { get; init; }

    public Action<Player>? Character { get; init; }

    /// <summary>A level with a train in its background sets this (to change the train's own defaults).</summary>
    public Action<Train>? Train { get; init; }

    /// <summary>This level with further steps, each run after the level's own step for that component.</summary>
    public LevelSettings Then(
        Action<GameManager>? game = null,
        Action<Spawner>? spawner = null,
        Action<ConveyorSpawner>? conveyor = null,
        Action<BlockOnConveyor>? beltItem = null,
        Action<CraneSpawner>? cranes = null,
        Action<Crane>? crane = null,
        Action<Player>? character = null,
        Action<Train>? train = null) => this with
    {
        Game = Game + game,
        Spawner = Spawner + spawner,
        Conveyor = Conveyor + conveyor,
        BeltItem = BeltItem + beltItem,
        Cranes = Cranes + cranes,
        Crane = Crane + crane,
        Character = Character + character,
        Train = Train + train,
    };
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
        // at full speed about 0.6 of the items are real, so a block every ~0.8 s
        Spawner = s => s._minCountDown = 0.5f,
        // items enter just off screen
        Conveyor = c => c._startConveyorPosition = new(-2, 14),
        // the works' own line: a train every ten seconds
        Train = t => t._couldownTime = 10f,
    };

    public static readonly LevelSettings Docks = new()
    {
        Scene = 4,
        Title = "Docks",
        Deliverer = DelivererKind.Crane,
        Spawner = s =>
        {
            s._blocksBeforePlayer = 5;
            s._maxSpeedMultiplier = 4f;
        },
        coinSpawner = true,
    };

    /// <summary>The tutorial's game: no starting rows or character of its own (the scene lays them) and no continue.</summary>
    public static readonly LevelSettings Tutorial = new()
    {
        Scene = TutorialScene,
        Title = "Tutorial",
        Deliverer = DelivererKind.Conveyor,
        Game = g => g._isTutorial = true,
        Conveyor = c => c._startConveyorPosition = new(-2, 14),
    };

    public static readonly IReadOnlyList<LevelSettings> All = new[] { Factory, Docks };

    public static LevelSettings? ForScene(int scene) => All.FirstOrDefault(l => l.Scene == scene);
}
