using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// Hides the on-screen buttons below its object while the player uses keys or a pad, so they never
/// cover the bottom rows for a keyboard player, and shows them again with the next mouse or touch
/// input. A hidden button takes no presses: the touch that brings them back presses nothing.
/// </summary>
public sealed class OnScreenButtons : Behaviour
{
    private readonly List<Widget> _widgets = new();
    private bool _shown = true;

    protected override void Start() => Apply(!World.Input.UsingKeys);

    protected override void Update()
    {
        bool show = !World.Input.UsingKeys;
        if (show != _shown) Apply(show);
    }

    private void Apply(bool show)
    {
        _shown = show;
        _widgets.Clear();
        Owner.GetComponentsInChildren(_widgets);
        foreach (var widget in _widgets) widget.Enabled = show;
    }
}
