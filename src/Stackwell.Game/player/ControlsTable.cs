namespace Stackwell.Game;

public enum BindingDevice
{
    Keyboard,
    Gamepad,
}

/// <summary>One control as the controls screen lists it: its id, its title, and what holds it, as shown to the player.</summary>
public sealed record ControlRow(string Id, string Title, IReadOnlyList<string> Keys, IReadOnlyList<string> Buttons);

/// <summary>
/// What a rebinding did: <see cref="Name"/> now holds <see cref="Control"/> first. When another control of the
/// same kind (play or menus) held it, that one took <see cref="SwappedGets"/> (the rebound control's old first
/// key or button, or nothing).
/// </summary>
public sealed record RebindOutcome(string Control, string Name, string? SwappedWith, string? SwappedGets);

/// <summary>The host's keys and pad buttons for each control, as the controls screen edits them; every change is saved.</summary>
public interface IControlsTable
{
    IReadOnlyList<ControlRow> Rows { get; }

    /// <summary>Makes the key or button (by the host's raw name) the control's first; an unknown name changes nothing and gives null.</summary>
    RebindOutcome? Rebind(string controlId, BindingDevice device, string rawName);

    void ResetToDefaults();

    /// <summary>
    /// A copy that changes nothing outside itself: the table a replay's rebindings go to, so watching (or
    /// rebuilding) a game never rebinds the player's keys or writes their file.
    /// </summary>
    IControlsTable Detached();
}
