using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// Widgets are drawn from their rectangles; this keeps a widget's rectangle on its object, so moving or
/// scaling the object (by an animation, or a window sliding in) moves the widget. Positions are in pixels.
/// </summary>
public sealed class WidgetFollow : Behaviour
{
    private Widget? _widget;
    private ScreenRect _rest;
    private Vector3 _restPosition;

    protected override void Awake()
    {
        _widget = GetComponent<Widget>();
        Rest();
    }

    /// <summary>Takes the widget's current rectangle as where it sits when its object is at rest.</summary>
    public void Rest()
    {
        if (_widget is null) return;
        _rest = _widget.Rect;
        _restPosition = Owner.Position;
    }

    protected override void LateUpdate()
    {
        if (_widget is null) return;
        var offset = Owner.Position - _restPosition;
        var s = Owner.LossyScale;
        var c = _rest.Center + new Vector2(offset.X, offset.Y);
        _widget.Rect = ScreenRect.Centered(c.X, c.Y, _rest.Width * MathF.Abs(s.X), _rest.Height * MathF.Abs(s.Y));
    }
}

/// <summary>Pins a widget to its object's world position as the main camera sees it, sized in world units.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class WorldAnchor : Behaviour
{
    public Vector2 worldSize = new(1f, 1f);
    /// <summary>Font height in world units for a text or a button label; 0 leaves the font alone.</summary>
    public float worldFont;
    /// <summary>A text whose font would come out smaller than this many pixels is not shown (the zoomed-out view).</summary>
    public float minFont;

    private Widget? _widget;

    protected override void Awake() => _widget = GetComponent<Widget>();

    protected override void Start() => Place();

    protected override void LateUpdate() => Place();

    public void Place()
    {
        var cam = World.MainCamera;
        if (_widget is null || cam is null || !cam.Owner.IsAlive) return;
        float ppu = World.Input.ScreenHeight / (2f * MathF.Max(0.01f, cam.OrthographicSize));
        var p = Owner.Position - cam.Owner.Position;
        float x = World.Input.ScreenWidth / 2f + p.X * ppu, y = World.Input.ScreenHeight / 2f + p.Y * ppu;
        var s = Owner.LossyScale;
        _widget.Rect = ScreenRect.Centered(x, y, worldSize.X * ppu * MathF.Abs(s.X), worldSize.Y * ppu * MathF.Abs(s.Y));
        if (worldFont > 0f)
        {
            float font = worldFont * ppu;
            if (_widget is TextWidget t) t.FontSize = font;
            else if (_widget is ButtonWidget b) b.FontSize = font;
            _widget.Enabled = font >= minFont;
        }
    }
}
