/*
 * Keeps the bindings in use and turns a raw key or button name into a changed table. Rebind checks
 * the name, lets Bindings work out the swap, and passes the new table to Change, as
 * ResetToDefaults does with the defaults. Change replaces Current, hands the table to the apply
 * callback, then saves it if there is a store. Rows is built from Current on each read, so it
 * shows a change at once.
 */
using Microsoft.Xna.Framework.Input;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Desktop.Input;

/// <summary>
/// The controls screen's view of the bindings: rows with the players' names for keys and buttons, and every
/// change applied to the input at once and saved to <c>bindings.json</c>.
/// </summary>
public sealed class BindingsEditor : IControlsTable
{
    private readonly SettingsStore? _store;
    private readonly Action<string> _log;
    private readonly Action<Bindings> _apply;

    /// <param name="store">The data directory's store: the file is written beside its settings, and only while it holds the directory.</param>
    public BindingsEditor(Bindings current, SettingsStore? store, Action<Bindings> apply, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(current);
        Current = current;
        _store = store;
        _apply = apply;
        _log = log;
    }

    public Bindings Current { get; private set; }

    /// <summary>
    /// Needs an entry for each control in Bindings.Ids: Rows and Rebind index it directly, and a
    /// missing one throws.
    /// </summary>
    public static readonly IReadOnlyDictionary<Controls, string> Titles = new Dictionary<Controls, string>
    {
        [Controls.Left] = "Walk left",
        [Controls.Right] = "Walk right",
        [Controls.Jump] = "Jump",
        [Controls.JumpLeft] = "Jump left",
        [Controls.JumpRight] = "Jump right",
        [Controls.Pause] = "Pause",
        [Controls.Confirm] = "Choose",
        [Controls.Back] = "Back",
        [Controls.MenuUp] = "Menu up",
        [Controls.MenuDown] = "Menu down",
        [Controls.MenuLeft] = "Menu left",
        [Controls.MenuRight] = "Menu right",
        [Controls.Replay] = "Watch replay",
    };

    public IReadOnlyList<ControlRow> Rows => Bindings.Ids
        .Select(e => new ControlRow(e.Id, Titles[e.Control],
            Current.Table[e.Control].Keys.Select(Describe).ToArray(),
            Current.Table[e.Control].Buttons.Select(Describe).ToArray()))
        .ToArray();

    /// <summary>
    /// Returns null, with nothing changed, for an unknown control or an unusable name. With the
    /// defaults, giving "left" the key D makes its keys D, A; "Walk right" held D and gets Left in
    /// its place, so the outcome names D, "Walk right" and Left. Menu right keeps D, since play and
    /// menu controls may share a key.
    /// </summary>
    public RebindOutcome? Rebind(string controlId, BindingDevice device, string rawName)
    {
        // No match gives a default tuple whose Id is null, which the check below relies on.
        var id = Bindings.Ids.FirstOrDefault(e => e.Id == controlId);
        // names only: a number would parse as some key
        if (id.Id is null || rawName.Length == 0 || !char.IsLetter(rawName[0])) return null;
        Controls swapped;
        string name;
        string? gets;
        if (device == BindingDevice.Keyboard)
        {
            if (!Enum.TryParse<Keys>(rawName, out var key) || !Enum.IsDefined(key) || Bindings.IsReserved(key)) return null;
            var (result, s, g) = Current.Rebind(id.Control, key);
            (swapped, name, gets) = (s, Describe(key), g is { } k ? Describe(k) : null);
            Change(result);
        }
        else
        {
            if (!Enum.TryParse<Buttons>(rawName, out var button) || !Enum.IsDefined(button)) return null;
            var (result, s, g) = Current.Rebind(id.Control, button);
            (swapped, name, gets) = (s, Describe(button), g is { } b ? Describe(b) : null);
            Change(result);
        }
        // Several controls can lose the same key, so the flags are spelled out as a list in the
        // order of Ids.
        string? with = swapped == Controls.None ? null
            : string.Join(", ", Bindings.Ids.Where(e => swapped.HasFlag(e.Control)).Select(e => Titles[e.Control]));
        return new RebindOutcome(controlId, name, with, gets);
    }

    public void ResetToDefaults() => Change(Bindings.Defaults);

    /// <summary>
    /// Starts from the same table but has no store and an apply that does nothing, so its changes
    /// reach neither the live input nor the disk.
    /// </summary>
    public IControlsTable Detached() => new BindingsEditor(Current, null, _ => { }, _log);

    /// <summary>
    /// Current is set before the callback runs, so a callback that reads it sees the new table.
    /// </summary>
    private void Change(Bindings next)
    {
        Current = next;
        _apply(next);
        // a failed save is one log line: the new keys work for this run, the file keeps what it had
        if (_store is not null) next.Save(_store, _log);
    }

    /// <summary>
    /// Digit keys drop their D, so D7 reads "7", and OemComma reads "Comma".
    /// </summary>
    public static string Describe(Keys key) => key switch
    {
        Keys.Escape => "Esc",
        Keys.Space => "Space",
        >= Keys.D0 and <= Keys.D9 => ((int)(key - Keys.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString().StartsWith("Oem", StringComparison.Ordinal) ? key.ToString()[3..] : key.ToString(),
    };

    public static string Describe(Buttons button) => button switch
    {
        Buttons.DPadLeft => "D-pad ←",
        Buttons.DPadRight => "D-pad →",
        Buttons.DPadUp => "D-pad ↑",
        Buttons.DPadDown => "D-pad ↓",
        Buttons.LeftThumbstickLeft => "Stick ←",
        Buttons.LeftThumbstickRight => "Stick →",
        Buttons.LeftThumbstickUp => "Stick ↑",
        Buttons.LeftThumbstickDown => "Stick ↓",
        Buttons.LeftShoulder => "LB",
        Buttons.RightShoulder => "RB",
        Buttons.LeftTrigger => "LT",
        Buttons.RightTrigger => "RT",
        Buttons.LeftStick => "L3",
        Buttons.RightStick => "R3",
        Buttons.BigButton => "Guide",
        _ => button.ToString(),
    };
}
