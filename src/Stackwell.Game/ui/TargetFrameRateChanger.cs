using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Asks the platform for a frame rate when created; the choice lasts for the process.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class TargetFrameRateChanger : Behaviour
{
    public int _targetFrameRate = 60;

    protected override void Awake()
    {
        if (Time.TargetFrameRate != _targetFrameRate) Time.TargetFrameRate = _targetFrameRate;
    }
}
