using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The game controller of a game scene: owns the play grid, sorts the scene's block templates into
/// delivery lists, lays the starting rows and the character, starts the deliverer, raises the game
/// speed per delivery, starts line clears and decides what a defeat means.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
[SuppressMessage("Usage", "CA2211", Justification = "Names fixed by the game's data and saved form")]
public sealed partial class GameManager : Behaviour
{
    public const int WIDTH = 6;
    public const int HEIGHT = 13;
    [SuppressMessage("Naming", "CA1707", Justification = "Names fixed by the game's data and saved form")]
    public const int MAX_BLOCKS_HEIGHT = 4;

    /// <summary>Cell [x, y] holds the block or character in column x, row y. Destroyed objects read as empty.</summary>
    public static SceneObject?[,] Grid = new SceneObject?[WIDTH + 1, HEIGHT + 1];

    /// <summary>True while a line clear is under way; only the line-clearing object clears it.</summary>
    public static bool BlockGroupCreated;

    /// <summary>Where the camera looks at the grid: above the middle column and row 4.</summary>
    public static readonly Vector3 ScreenCenter = new(3f, 4f, -10f);

    public static GameManager? Instance;

    public Template<Player>? _characterPrefab;
    public Spawner? _mainSpawner;
    public ScoreManager? _scoreManager;
    public bool _isTutorial;
    public Template<BlockGroup>? _blockGroup;
    public float _gameSpeedMultiplier = 0.01f;
    public Template<Block>[] _blocksPrefabs = Array.Empty<Template<Block>>();
    public Template<Block>[] _shopBlocksPrefabs = Array.Empty<Template<Block>>();
    public int _firstLineBlocksCount = 5;
    public int _secondLineBlocksCount = 2;
    public ChangeSceneAnimation? _changeSceneAnimation;
    public DeathMenu? _deathMenu;
    public int _livesCount;

    private readonly List<Template<Block>> _default = new();
    private readonly List<Template<Block>> _special = new();
    private readonly List<Template<Block>> _bonus = new();
    private readonly List<Template<Block>> _all = new();

    public float GameSpeed { get; private set; }

    public ScoreManager ScoreManager => _scoreManager!;

    public IReadOnlyList<Template<Block>> DefaultBlocks => _default;

    public IReadOnlyList<Template<Block>> SpecialBlocks => _special;

    public IReadOnlyList<Template<Block>> BonusBlocks => _bonus;

    public IReadOnlyList<Template<Block>> AllBlocks => _all;

    public int LivesCount => _livesCount;

    protected override void Awake()
    {
        Instance = this;
        _livesCount = _isTutorial ? 0 : 1;
        Grid = new SceneObject?[WIDTH + 1, HEIGHT + 1];
        // a game left during a clear would otherwise keep line checks off in every later game
        BlockGroupCreated = false;
        SortBlocks();
    }

    private void SortBlocks()
    {
        foreach (var template in _blocksPrefabs) Sort(template);
        for (int i = 0; i < _shopBlocksPrefabs.Length; i++)
            if (RunUnlocks.ShopBlock(i)) Sort(_shopBlocksPrefabs[i]);
    }

    private void Sort(Template<Block> template)
    {
        var list = template.Prototype.blockType switch
        {
            Block.BlockType.SpecialBlock => _special,
            Block.BlockType.BonusBlock => _bonus,
            _ => _default,
        };
        list.Add(template);
        _all.Add(template);
    }

    protected override void Start()
    {
        if (_isTutorial) return;
        StartCoroutine(StartSequence());
    }

    private IEnumerator<Wait?> StartSequence()
    {
        InstStartBlocks();
        yield return Wait.Seconds(1.5f);
        StartGame();
    }

    public void StartGame() => _mainSpawner?.StartSpawn(this, () => ChangeGameSpeed(_gameSpeedMultiplier));

    private void ChangeGameSpeed(float value) => GameSpeed = Math.Clamp(GameSpeed + value, 0f, 1f);

    private void InstStartBlocks()
    {
        var rnd = World.Random;
        var free = new List<int> { 0, 1, 2, 3, 4, 5, 6 };
        var used = new List<int>();
        var plain = _default[0];
        for (int i = 0; i < _firstLineBlocksCount; i++)
        {
            int c = free[rnd.Range(0, free.Count)];
            World.Instantiate(plain, new Vector3(c, 0f, 0f));
            used.Add(c);
            free.Remove(c);
        }
        int x = 3;
        for (int i = 0; i < _secondLineBlocksCount; i++)
        {
            int c = used[rnd.Range(0, used.Count)];
            World.Instantiate(plain, new Vector3(c, 1f, 0f));
            x = c;
            used.Remove(c);
        }
        InstCharacter(new GridPos(x, 2));
    }

    private void InstCharacter(GridPos pos)
    {
        if (_characterPrefab is null) return;
        World.Instantiate(_characterPrefab, new Vector3(pos.x, pos.y, 0f));
    }

    public void InstBlockGroup()
    {
        if (_blockGroup is null) return;
        var group = World.Instantiate(_blockGroup, new Vector3(3f, 0f, 0f));
        group.GroupBlocks();
    }

    public void Defeat()
    {
        GameStats.Defeats++;
        if (_livesCount == 0)
        {
            if (!GameStats.Defeat)
            {
                GameStats.Defeat = true;
                GameStats.DefeatFrame = World.Time.FrameCount;
            }
            // the game is over: its score stays as it is, and its best score and coins must not wait for the next pause
            if (_scoreManager is not null) _scoreManager.Final = true;
            SaveSystem.SaveData();
            if (!_gameOver && !_isTutorial && _scoreManager is { } score)
                ResultsCard.pending = new GameResult(World.Scenes.Current, score.Score, score.StartBest, PlayerData.glHighScore);
            _gameOver = true;
            if (_changeSceneAnimation is not null)
                StartCoroutine(_changeSceneAnimation.StartAnimationCoroutine(Levels.MenuScene, ChangeSceneAnimation.MENU_SCENE_POSITON_X));
            else World.Scenes.Load(1);
            return;
        }
        _livesCount--;
        if (_deathMenu is not null && _deathMenu.Owner.Alive())
        {
            _deathMenu.Owner.SetActive(true);
            return;
        }
        // a scene without a death menu has nothing to offer the life for
        World.Log.Info("no death menu in this scene; the game ends");
        Defeat();
    }

    public void DopLife()
    {
        PauseMenu.paused = false;
        int x = Player.LastPosition.x;
        int y = 0;
        // the lookup reads empty above the top row, so a full column stops one past it
        while (Cell(x, y) is not null) y++;
        if (y > HEIGHT)
        {
            // a full column has no room for the character: the continue is refused and the game ends
            World.Log.Info($"no free cell in column {x} for the extra life");
            Defeat();
            return;
        }
        InstCharacter(new GridPos(x, y));
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveSystem.SaveData();
    }

    protected override void OnApplicationQuit() => SaveSystem.SaveData();

    private bool _gameOver;

    /// <summary>The scene of a finished game goes: its final score goes to the leaderboards.</summary>
    protected override void OnDestroy()
    {
        if (!_gameOver) return;
        GPServices.ReportGame(Levels.ForScene(World.Scenes.Current), _scoreManager?.Score ?? 0);
    }
}
