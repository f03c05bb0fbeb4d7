using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>One on-screen button: a press raises <see cref="onClick"/> with the button's fixed direction.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class Joystick : Behaviour, IPointerDownHandler
{
    public GridPos diraction;
    public event Action<GridPos>? onClick;
    private Animator? animator;
    private ImageWidget? _image;
    private ScreenRect _restRect;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        _image = GetComponent<ImageWidget>();
    }

    protected override void Start()
    {
        if (_image is not null) _restRect = _image.Rect;
    }

    public void OnPointerDown(Vector2 position)
    {
        if (!IsActiveAndEnabled) return;
        onClick?.Invoke(diraction);
        animator?.SetTrigger("Click");
    }

    // the press animation scales the object; widgets are drawn from their rectangle, so follow it
    protected override void LateUpdate()
    {
        if (_image is null) return;
        var s = Owner.LocalScale;
        var c = _restRect.Center;
        _image.Rect = ScreenRect.Centered(c.X, c.Y, _restRect.Width * s.X, _restRect.Height * s.Y);
    }
}
