using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Saves the player record when the application goes to the background (not when it comes back) and when it quits.</summary>
public sealed class SaveOnPause : Behaviour
{
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveSystem.SaveData();
    }

    protected override void OnApplicationQuit() => SaveSystem.SaveData();
}
