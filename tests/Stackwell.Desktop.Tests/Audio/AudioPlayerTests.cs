/*
 * Pins how playback rates and volumes are brought into the range the player passes on, including
 * zero, negative, infinite and NaN input.
 */
using Stackwell.Desktop.Audio;

namespace Stackwell.Desktop.Tests.Audio;

// No device is touched here: only the pure mappings the player applies before calling MonoGame.
public class AudioPlayerTests
{
    /// <summary>
    /// The result is log2 of the rate, held between -1 and 1: 0.8 gives -0.32, and 4 gives 2, cut
    /// to 1. Rates of 0 or below have no logarithm and take the lowest pitch; NaN leaves the pitch
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(0.8f, -0.32192809f)]
    [InlineData(1.25f, 0.32192809f)]
    [InlineData(4f, 1f)]
    [InlineData(0.1f, -1f)]
    [InlineData(0f, -1f)]
    [InlineData(-2f, -1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 0f)]
    public void PlaybackRateMapsToClampedOctaves(float rate, float octaves) =>
        Assert.Equal(octaves, AudioPlayer.ToOctaves(rate), 5);

    /// <summary>
    /// NaN becomes 0, so a broken volume is silent and not loud.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void VolumesAreClampedToUnitRange(float volume, float expected) =>
        Assert.Equal(expected, AudioPlayer.Clamp01(volume));
}
