namespace Stackwell.Desktop.Audio;

/// <summary>
/// Every sound the game plays, rendered on worker threads at start-up so the first frame never
/// waits for synthesis. A sound asked for before it is ready is simply not there yet.
/// </summary>
internal sealed class SoundLibrary
{
    private readonly Dictionary<string, Task<SoundClip>> _clips = new(StringComparer.Ordinal);
    private Task _all = Task.CompletedTask;

    private SoundLibrary()
    {
    }

    /// <summary>Starts rendering everything: the menu music first, as the game opens on the menu.</summary>
    public static SoundLibrary StartRendering() => StartRendering(Host.StartCache.Default());

    /// <summary>
    /// As <see cref="StartRendering()"/>, with the loops taken from <paramref name="cache"/> when this build made
    /// them before (and kept there once made). The loops are made one after the other: each needs several
    /// buffers as long as itself while it is mixed, and two at once would double what the process holds.
    /// </summary>
    internal static SoundLibrary StartRendering(Host.StartCache? cache)
    {
        var library = new SoundLibrary();
        Task previous = Task.CompletedTask;
        foreach (string name in SoundSynth.MusicNames.OrderBy(n => n == SoundOutput.MenuMusic ? 0 : 1))
        {
            // each loop waits for the one before, whether that one was made or failed
            var loop = previous.ContinueWith(_ => MusicClip(name, cache), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            library._clips[name] = loop;
            previous = loop;
        }
        var effects = Task.Run(() => SoundSynth.EffectNames.ToDictionary(n => n, SoundSynth.RenderClip, StringComparer.Ordinal));
        foreach (string name in SoundSynth.EffectNames)
            library._clips[name] = effects.ContinueWith(t => t.Result[name], TaskScheduler.Default);
        library._all = Task.WhenAll(library._clips.Values);
        return library;
    }

    private static SoundClip MusicClip(string name, Host.StartCache? cache)
    {
        // a loop kept in the cache plays from its file, a chunk at a time: none of it is held
        var key = cache is null ? null : MusicFile.Key(name);
        if (cache is not null && MusicFile.TryStream(cache, name, key!) is { } kept) return kept;
        // made here, it is held at the device's own 16 bits: half the memory of the floats it is mixed in
        var clip = SoundClip.ToStereo16(SoundSynth.RenderClip(name));
        // the mixing buffers are garbage now: let them go before the next loop asks for as much again
        GC.Collect();
        if (cache is null || !MusicFile.Write(cache, name, key!, clip) || MusicFile.TryStream(cache, name, key!) is not { } streamed)
            return clip;
        GC.Collect();
        return streamed;
    }

    /// <summary>A library of clips already made (tests).</summary>
    public static SoundLibrary Of(IReadOnlyDictionary<string, SoundClip> clips)
    {
        var library = new SoundLibrary();
        foreach (var (name, clip) in clips) library._clips[name] = Task.FromResult(clip);
        return library;
    }

    public bool Knows(string name) => _clips.ContainsKey(name);

    /// <summary>The clip if it is rendered; a failed render reads as never ready.</summary>
    public bool TryGet(string name, out SoundClip clip)
    {
        if (_clips.TryGetValue(name, out var task) && task.IsCompletedSuccessfully)
        {
            clip = task.Result;
            return true;
        }
        clip = null!;
        return false;
    }

    /// <summary>Waits (at most <paramref name="timeout"/>) until everything is rendered.</summary>
    public bool WaitAll(TimeSpan timeout) => Task.WaitAll(_clips.Values.ToArray(), timeout);

    /// <summary>True once every render has finished, well or not.</summary>
    public bool Settled => _all.IsCompleted;

    /// <summary>The first render failure, if any, to report once.</summary>
    public Exception? Failure => _clips.Values.FirstOrDefault(t => t.IsFaulted)?.Exception?.GetBaseException();
}
