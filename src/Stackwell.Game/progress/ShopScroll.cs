using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The scroll view of the shop's row: a finger or the mouse drags it, the wheel steps it, and the
/// content's position (pixels, at rest at x = −425 with the first item centred) and the scrollbar's
/// value are kept in step, whichever of them moved. The items are laid out in the world from it.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class ShopScroll : Behaviour
{
    /// <summary>Pixels per world unit at the shop's zoom: the content moves in these.</summary>
    public const float ContentPixelsPerUnit = 1280f / (2f * MenuManager.ShopZoom);

    public ShopManager? shop;
    public ScrollbarWidget? scrollbar;
    public SceneObject? content;
    /// <summary>The items' objects, in row order.</summary>
    public SceneObject[] items = Array.Empty<SceneObject>();
    /// <summary>World position of the centred item.</summary>
    public Vector2 rowCentre = new(3f, 0.6f);
    public float spacing = 1.9f;
    /// <summary>Screen band (pixels from the bottom) where a press starts a drag.</summary>
    public float dragBottom = 300f;
    public float dragTop = 1000f;

    private float _lastContentX = float.NaN;
    private bool _dragging;
    private float _dragLastX;

    private float Span => Math.Max(1, items.Length - 1) * spacing * ContentPixelsPerUnit;

    protected override void Update()
    {
        if (shop is null || scrollbar is null || !shop.Enabled || FocusGroup.Top is { } top && top.Owner != shop.Owner) return;
        var input = World.Input;
        if (input.ScrollDelta != 0f) shop.Step(input.ScrollDelta > 0f ? -1 : 1);
        // the shoulder buttons (and Q, E) page along the row too
        if (input.WasPressed(InputActions.JumpLeft)) shop.Step(-1);
        if (input.WasPressed(InputActions.JumpRight)) shop.Step(1);
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    _dragging = t.Position.Y >= dragBottom && t.Position.Y <= dragTop;
                    _dragLastX = t.Position.X;
                    break;
                case TouchPhase.Moved when _dragging:
                    float ppu = World.Input.ScreenHeight / (2f * MathF.Max(0.01f, World.MainCamera?.OrthographicSize ?? MenuManager.ShopZoom));
                    // the row follows the finger
                    scrollbar.Value -= (t.Position.X - _dragLastX) / ppu * ContentPixelsPerUnit / Span;
                    _dragLastX = t.Position.X;
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    _dragging = false;
                    break;
            }
        }
    }

    protected override void LateUpdate() => Sync();

    protected override void Start() => Sync();

    public void Sync()
    {
        if (scrollbar is null || content is null) return;
        float x = content.LocalPosition.X;
        if (x != _lastContentX && !float.IsNaN(_lastContentX)) scrollbar.Value = (MenuManager.ContentRestX - x) / Span;
        else content.LocalPosition = content.LocalPosition with { X = MenuManager.ContentRestX - scrollbar.Value * Span };
        _lastContentX = content.LocalPosition.X;
        float offset = (content.LocalPosition.X - MenuManager.ContentRestX) / ContentPixelsPerUnit;
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i] is null) continue;
            items[i].Position = new Vector3(rowCentre.X + i * spacing + offset, rowCentre.Y, 0f);
        }
    }
}
