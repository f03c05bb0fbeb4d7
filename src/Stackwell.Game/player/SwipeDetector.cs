/*
 * Turns the first touch into one grid direction per gesture, polled through SwipeInput, which
 * PlayerController calls from its Update in swipe mode. A touch that moves goes to CheckSwipe, and
 * one that ends without having moved goes to CheckTap. Both finish in ResetSwipe, which hands the
 * direction to the controller and clears the gesture state.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Turns swipes and taps on the touch screen into grid directions for the controller.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
[SuppressMessage("Usage", "CA2211", Justification = "Names fixed by the game's data and saved form")]
public sealed class SwipeDetector : Behaviour
{
    internal PlayerController? playerController;
    public GridPos diraction;
    private Vector2 startTouchPos;
    private Vector2 swipeDelta;
    public float swipeRange = 25f;
    /// <summary>
    /// Least size both parts of the unit vector need for a diagonal: 0.5 accepts 30 to 60 degrees
    /// off the horizontal.
    /// </summary>
    public float diabonalRange = 0.5f;
    public static bool isTaping;
    private bool isSwiping;
    private float screenWidth;

    protected override void Awake() => screenWidth = World.Input.ScreenWidth;

    public void SwipeInput()
    {
        // switched off (the tutorial's introduction): touches steer nothing
        if (!Enabled) return;
        var input = World.Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                isSwiping = true;
                isTaping = true;
                startTouchPos = touch.Position;
                break;
            case TouchPhase.Moved:
                isTaping = false;
                CheckSwipe(touch);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (isTaping) CheckTap(touch);
                break;
        }
    }

    private void CheckSwipe(Touch touch)
    {
        swipeDelta = Vector2.Zero;
        // ResetSwipe clears isSwiping, so after a recognised swipe the delta stays zero until the
        // next Began, and one long drag gives one request.
        if (isSwiping) swipeDelta = touch.Position - startTouchPos;
        if (swipeDelta.Length() <= swipeRange) return;
        float length = swipeDelta.Length();
        var n = length > 1e-5f ? swipeDelta / length : Vector2.Zero;
        if (MathF.Abs(n.X) >= diabonalRange && MathF.Abs(n.Y) >= diabonalRange)
        {
            // A downward swipe leaves diraction zero, which SwipeController drops, but the reset
            // below still uses up the gesture.
            if (swipeDelta.Y > 0f) diraction = new GridPos(swipeDelta.X > 0f ? 1 : -1, 1);
        }
        else if (MathF.Abs(swipeDelta.X) > MathF.Abs(swipeDelta.Y))
        {
            diraction = new GridPos(swipeDelta.X > 0f ? 1 : -1, 0);
        }
        else if (swipeDelta.Y > 0f)
        {
            diraction = new GridPos(0, 1);
        }
        ResetSwipe();
    }

    private void CheckTap(Touch touch)
    {
        // With a width of 900, x up to 300 walks left, from 600 walks right, and between them
        // jumps straight up.
        float third = screenWidth / 3f;
        if (touch.Position.X <= third) diraction = new GridPos(-1, 0);
        else if (touch.Position.X >= third + third) diraction = new GridPos(1, 0);
        else diraction = new GridPos(0, 1);
        ResetSwipe();
    }

    public void ResetSwipe()
    {
        // Has to run first, because it sends the diraction that the next line clears.
        Movement();
        diraction = GridPos.Zero;
        startTouchPos = Vector2.Zero;
        isSwiping = false;
        swipeDelta = Vector2.Zero;
    }

    private void Movement() => playerController?.SwipeController(diraction);
}
