using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Keeps the list of live characters and hands every request to each of them.</summary>
[SuppressMessage("Usage", "CA2211", Justification = "Names fixed by the game's data and saved form")]
public sealed class PlayerController : Behaviour
{
    internal SwipeDetector? swipeInput;

    public static List<Player> Characters = new();

    /// <summary>The character deliveries aim at: the last one added, or after a removal the first left.</summary>
    public static SceneObject? PlayerTransform { get; internal set; }

    protected override void Awake() => Characters = new List<Player>();

    public static void AddPlayer(Player player)
    {
        Characters.Add(player);
        PlayerTransform = player.Owner;
    }

    public static void RemovePlayer(Player player)
    {
        Characters.Remove(player);
        if (Characters.Count > 0) PlayerTransform = Characters[0].Owner;
    }

    /// <summary>Every request the player gives, from any input, before the characters answer it.</summary>
    public event Action<GridPos>? Requested;

    /// <summary>The one entry for a request: y ≥ 1 jumps, anything else non-zero walks.</summary>
    public void SwipeController(GridPos diraction)
    {
        float x = diraction.x, y = diraction.y;
        if (x * x + y * y < 1e-10f) return;
        Requested?.Invoke(diraction);
        if (diraction.y >= 1) Jump(diraction);
        else Move(diraction);
    }

    public void Move(GridPos diraction)
    {
        if (!Enabled) return;
        // a character leaving play during a request shortens the list; re-read it every time
        for (int i = 0; i < Characters.Count; i++) Characters[i].StartMove(diraction.x);
    }

    public void Jump(GridPos diraction)
    {
        if (!Enabled) return;
        for (int i = 0; i < Characters.Count; i++) Characters[i].StartJump(diraction.x);
    }

    protected override void Update()
    {
        if (PauseMenu.paused || Characters.Count == 0) return;
        if (Characters.Count >= 2)
        {
            for (int i = 0; i < Characters.Count; i++)
            {
                var c = Characters[i];
                if (c.CanFall()) c.StartFall();
            }
        }
        if (InputSettings.currentInput == InputSettings.InputSystem.Swipe) swipeInput?.SwipeInput();
    }
}
