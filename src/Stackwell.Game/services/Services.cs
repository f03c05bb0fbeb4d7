using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The outside services of this process. On the desktop both are local stand-ins: a rewarded break
/// card instead of advertising, and leaderboards kept in the settings store.
/// </summary>
public static class Services
{
    public static IAdvertisingService? Ads { get; set; }

    public static IGamesService? Games { get; set; }

    public static ServiceSettings Settings { get; set; } = new();

    /// <summary>The host's table of keys and pad buttons, for the controls screen; null where nothing can be bound.</summary>
    public static IControlsTable? Controls { get; set; }

    /// <summary>The running platform; every other platform uses the Android identifiers.</summary>
    public static bool IsIOS { get; set; } = OperatingSystem.IsIOS();

    /// <summary>Local stand-ins for both services, delivering their results through <paramref name="world"/>'s frames.</summary>
    public static void InstallLocal(World world, ServiceSettings settings, Func<DateTime>? clock = null)
    {
        Settings = settings;
        var calls = new ServiceCalls(world);
        world.AddSystem(calls);
        Ads = new LocalAdvertisingService(world, calls, settings);
        Games = new LocalGamesService(world, calls, settings, clock ?? (() => DateTime.Now));
        GPServices.ResetStatics();
    }

    internal static void ResetStatics()
    {
        Ads = null;
        Games = null;
        Controls = null;
        Settings = new ServiceSettings();
        IsIOS = OperatingSystem.IsIOS();
        GPServices.ResetStatics();
    }
}

/// <summary>Results of the outside services, handed back at the start of a later frame, as a phone's services do.</summary>
internal sealed class ServiceCalls : IFrameSystem
{
    private readonly World _world;
    private readonly List<Action> _queued = new();
    private readonly List<Action> _running = new();

    public ServiceCalls(World world) => _world = world;

    public int Pending => _queued.Count;

    public void Post(Action result) => _queued.Add(result);

    public void BeforeUpdate()
    {
        if (_queued.Count == 0) return;
        _running.AddRange(_queued);
        _queued.Clear();
        try
        {
            foreach (var call in _running)
            {
                // one listener's fault must not lose the other results
                try { call(); }
                catch (Exception ex) when (!_world.Strict) { _world.Log.Exception("service result", ex); }
            }
        }
        finally
        {
            _running.Clear();
        }
    }

    public void AfterFrame() { }
}
