using Microsoft.Xna.Framework.Audio;

namespace Stackwell.Desktop.Audio;

/// <summary>
/// The sound device: one stereo stream that the mixer's blocks are queued on. Opening it is the
/// only place the sound library is touched; without a device there is no stream and the game
/// plays silently.
/// </summary>
internal sealed class StreamDevice : IDisposable
{
    public const string NoDeviceMessage = "no sound device: playing silently";

    /// <summary>Frames per queued block: about 12 ms.</summary>
    public const int BlockFrames = 512;

    /// <summary>Blocks kept queued ahead of the device: enough to ride over a slow frame.</summary>
    public const int QueuedBlocks = 5;

    private readonly DynamicSoundEffectInstance _stream;
    private readonly float[] _mixBuffer = new float[BlockFrames * 2];
    private readonly byte[] _pcm = new byte[BlockFrames * 4];
    private bool _broken;

    private StreamDevice(DynamicSoundEffectInstance stream) => _stream = stream;

    /// <summary>Opens the device quietly; null (after one line on <paramref name="log"/>) when there is none.</summary>
    public static StreamDevice? TryOpen(Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        // whoever sets a log level of their own wants to read what the library says
        bool quiet = QuietNative.SetDefaultEnvironment("ALSOFT_LOGLEVEL", "0");
        var stream = QuietNative.WithoutStderr(() =>
        {
            try
            {
                SoundEffect.Initialize();
                return new DynamicSoundEffectInstance(SoundSynth.SampleRate, AudioChannels.Stereo);
            }
            catch (Exception)
            {
                // whatever the library throws here (no device, no native library, a broken driver) means: no sound
                return null;
            }
        }, quiet);
        if (stream is null)
        {
            log(NoDeviceMessage);
            return null;
        }
        return new StreamDevice(stream);
    }

    /// <summary>Keeps the device's queue full with blocks from <paramref name="mixer"/>.</summary>
    public void Pump(SoundMixer mixer)
    {
        if (_broken) return;
        try
        {
            while (_stream.PendingBufferCount < QueuedBlocks)
            {
                mixer.Render(_mixBuffer);
                Pcm.WriteInterleaved16(_mixBuffer, _pcm);
                _stream.SubmitBuffer(_pcm);
            }
            if (_stream.State != SoundState.Playing) _stream.Play();
        }
        catch (Exception)
        {
            // a device that goes away mid-game leaves the game silent, not stopped
            _broken = true;
        }
    }

    public void Dispose()
    {
        try
        {
            _stream.Stop();
            _stream.Dispose();
        }
        catch (Exception)
        {
            // closing a device that already failed
        }
    }
}
