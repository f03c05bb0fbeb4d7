using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Stackwell.Game;

namespace Stackwell.Game.Tests;

public class GameStaticsTests
{
    private enum Scope { Game, Process }

    /// <summary>
    /// Every writable static of the game and the reset that covers it. A new static must be added
    /// here and to <see cref="GameStatics"/>, or to <see cref="Excluded"/> with a reason.
    /// </summary>
    private static readonly Dictionary<string, Scope> Covered = new()
    {
        ["GameManager.Grid"] = Scope.Game,
        ["GameManager.Instance"] = Scope.Game,
        ["GameManager.BlockGroupCreated"] = Scope.Game,
        ["GameStats.BlocksDelivered"] = Scope.Game,
        ["GameStats.Decoys"] = Scope.Game,
        ["GameStats.LinesCleared"] = Scope.Game,
        ["GameStats.CharactersLost"] = Scope.Game,
        ["GameStats.Defeat"] = Scope.Game,
        ["GameStats.DefeatFrame"] = Scope.Game,
        ["GameStats.Defeats"] = Scope.Game,
        ["GameStats.Explosions"] = Scope.Game,
        ["GameStats.RowsRemoved"] = Scope.Game,
        ["BoomBlock.explosionCount"] = Scope.Game,
        ["Player.deathWait"] = Scope.Game,
        ["PlayerController.Characters"] = Scope.Game,
        ["PlayerController.PlayerTransform"] = Scope.Game,
        ["Player.LastPosition"] = Scope.Game,
        ["PauseMenu.paused"] = Scope.Game,
        ["SwipeDetector.isTaping"] = Scope.Game,
        ["CameraShake.shaker"] = Scope.Game,
        ["Block.parentBlock"] = Scope.Game,
        ["Coin.OnDestroy"] = Scope.Game,
        ["GameStats.CoinsCollected"] = Scope.Game,
        // the saved progress outlives games: only a new process (then the saved record) resets it
        ["PlayerData.glHighScore"] = Scope.Process,
        ["PlayerData.glLastHighScore"] = Scope.Process,
        ["PlayerData.glCoins"] = Scope.Process,
        // the player's choice, read again from the settings store
        ["InputSettings.currentInput"] = Scope.Process,
        ["ShopManager.instance"] = Scope.Game,
        // menus and music live across scenes
        ["SoundTrack.soundTrack"] = Scope.Process,
        ["ChangeSceneAnimation.lastTargetX"] = Scope.Process,
        ["FocusGroup.showFocus"] = Scope.Process,
        ["MenuInput._frame"] = Scope.Process,
        ["MenuInput._world"] = Scope.Process,
        // counters of the whole run for its report
        ["SaveSystem.Saves"] = Scope.Process,
        ["SaveSystem.LastSetAside"] = Scope.Process,
        ["SaveSystem._carry"] = Scope.Process,
        ["DeathMenu.Opened"] = Scope.Process,
        ["DeathMenu.Continues"] = Scope.Process,
        // the outside services live as long as the process; so does a sign-in
        ["Services.Ads"] = Scope.Process,
        ["Services.Games"] = Scope.Process,
        ["Services.Settings"] = Scope.Process,
        ["Services.IsIOS"] = Scope.Process,
        ["GPServices.Authenticated"] = Scope.Process,
        ["Services.Controls"] = Scope.Process,
        // a finished game's result waits for the menu scene that shows it
        ["ResultsCard.pending"] = Scope.Process,
        // trying everything out lasts the run
        ["RunUnlocks.All"] = Scope.Process,
        // the menu's requests to the host, and the daily challenge being started
        ["SessionRequest.Pending"] = Scope.Process,
        ["SessionRequest.ReplayPath"] = Scope.Process,
        ["SessionRequest.Replay"] = Scope.Process,
        ["SessionRequest.LastGame"] = Scope.Process,
        ["DailyChallenge.Pending"] = Scope.Process,
        ["DailyChallenge.Starting"] = Scope.Process,
        // the player's answer to the offer of a kept game; a window carries it over to the menus it opens later
        ["ReplaysMenu.OfferKeptGame"] = Scope.Process,
    };

    /// <summary>
    /// Once-a-process machinery that holds no game state: the compile worker and the warm-up of the
    /// busiest frames. Resetting them would only compile and warm up again.
    /// </summary>
    private static readonly HashSet<string> Excluded = new()
    {
        "Prejit._worker", "Prejit._compiled", "Warmup._done", "Warmup.Exceptions",
    };

    private sealed class FakeControls : IControlsTable
    {
        public IReadOnlyList<ControlRow> Rows => [];

        public RebindOutcome? Rebind(string controlId, BindingDevice device, string rawName) => null;

        public void ResetToDefaults() { }

        public IControlsTable Detached() => this;
    }

    private static Dictionary<string, FieldInfo> WritableStatics() =>
        typeof(GameManager).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .Where(f => !Excluded.Contains(Name(f)))
            .ToDictionary(Name);

    private static string Name(FieldInfo f)
    {
        var name = f.Name;
        // an auto-property's backing field reads as the property
        if (name.StartsWith('<') && name.EndsWith(">k__BackingField", StringComparison.Ordinal)) name = name[1..name.IndexOf('>')];
        return $"{f.DeclaringType!.Name}.{name}";
    }

    [Fact]
    public void Every_writable_static_of_the_game_is_covered_by_a_reset()
    {
        var found = WritableStatics().Keys.OrderBy(k => k).ToList();
        Assert.Equal(Covered.Keys.OrderBy(k => k), found);
    }

    [Fact]
    public void A_new_game_resets_its_own_statics_and_keeps_progress_until_a_new_process()
    {
        var fields = WritableStatics();
        GameStatics.ResetForNewProcess();
        var fresh = fields.ToDictionary(kv => kv.Key, kv => kv.Value.GetValue(null));
        try
        {
            foreach (var (name, field) in fields) field.SetValue(null, Dirty(field.FieldType, fresh[name]));

            GameStatics.ResetForNewGame();
            foreach (var (name, field) in fields)
            {
                bool reset = Same(fresh[name], field.GetValue(null));
                Assert.True(reset == (Covered[name] == Scope.Game), $"{name} {(reset ? "was reset by" : "survived")} a new game");
            }

            GameStatics.ResetForNewProcess();
            foreach (var (name, field) in fields)
                Assert.True(Same(fresh[name], field.GetValue(null)), $"{name} survived a new process");
        }
        finally
        {
            GameStatics.ResetForNewProcess();
        }
    }

    /// <summary>A value unlike the fresh one.</summary>
    private static object? Dirty(Type type, object? fresh) => fresh switch
    {
        int i => i + 7,
        long l => l + 7,
        bool b => !b,
        GridPos p => new GridPos(p.x + 3, p.y + 5),
        Enum e => Enum.GetValues(type).Cast<object>().First(v => !v.Equals(e)),
        null when type == typeof(Action) => (Action)(() => { }),
        null when type == typeof(Coin.DestroyAction) => (Coin.DestroyAction)(() => { }),
        null when type == typeof(string) => "dirty",
        null when type == typeof(IAdvertisingService) => new FakeAds(),
        null when type == typeof(IGamesService) => new FakeGames(),
        null when type == typeof(IControlsTable) => new FakeControls(),
        null when !type.IsAbstract => RuntimeHelpers.GetUninitializedObject(type),
        not null when !type.IsValueType => null,
        _ => throw new NotSupportedException($"teach this test a dirty value of {type.Name}"),
    };

    private static bool Same(object? fresh, object? now) => (fresh, now) switch
    {
        (null, null) => true,
        (null, _) or (_, null) => false,
        (IEnumerable a, IEnumerable b) => a.Cast<object?>().SequenceEqual(b.Cast<object?>()),
        _ => fresh.Equals(now),
    };
}
