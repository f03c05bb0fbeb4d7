/*
 * Feeds a small world with mouse positions and touches one frame at a time and checks which look
 * each widget has afterwards. Every test builds its own Rig, which lays out a button, a pad made
 * pressable by a handler, and a plain picture covering one corner of the button. Rig.Step sets the
 * input, advances the world and returns the states of button and pad, so each assertion describes
 * the frame just run and later ones depend on the touches before them.
 */
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Platform.Tests;

/// <summary>The looks of pressable widgets follow the mouse and the fingers, frame by frame.</summary>
public class WidgetStateTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Sits on the pad's object beside the image and counts presses. The label is an image without
    /// such a handler, and it is not pressable.
    /// </summary>
    private sealed class PressHandler : Behaviour, IPointerDownHandler
    {
        public int Presses { get; private set; }

        public void OnPointerDown(Vector2 position) => Presses++;
    }

    /// <summary>
    /// These points depend on the rectangles in Rig: (50, 50) is on the button but clear of the
    /// label, which ends at 40, (250, 50) is the middle of the pad, and (500, 500) hits nothing.
    /// </summary>
    private static readonly Vector2 OnButton = new(50, 50);
    private static readonly Vector2 OnPad = new(250, 50);
    private static readonly Vector2 Away = new(500, 500);

    private sealed class Rig
    {
        public Rig()
        {
            Button = World.CreateObject("Button").AddComponent<ButtonWidget>();
            Button.Rect = new ScreenRect(0, 0, 100, 100);
            var pad = World.CreateObject("Pad");
            Pad = pad.AddComponent<ImageWidget>();
            Pad.RaycastTarget = true;
            Pad.Rect = new ScreenRect(200, 0, 100, 100);
            Handler = pad.AddComponent<PressHandler>();
            Label = World.CreateObject("Label").AddComponent<ImageWidget>();
            Label.RaycastTarget = true;
            Label.Rect = new ScreenRect(0, 0, 40, 40);
            // Places the label above the button, so a pointer at (10, 10), inside both, meets the
            // label.
            Label.Order = 5;
            World.Step(Frame);
        }

        public World World { get; } = new();

        public ButtonWidget Button { get; }

        public ImageWidget Pad { get; }

        public PressHandler Handler { get; }

        /// <summary>A plain picture over the button's lower-left corner.</summary>
        public ImageWidget Label { get; }

        public (WidgetState Button, WidgetState Pad) Step(Vector2? pointer, params Touch[] touches)
        {
            // The position is replaced on every call, so null takes the mouse away for this frame.
            // Input has to be in place before the world steps, and the states are read after it.
            World.Input.PointerPosition = pointer;
            foreach (var t in touches) World.Input.AddTouch(t);
            World.Step(Frame);
            return (World.Ui.StateOf(Button), World.Ui.StateOf(Pad));
        }
    }

    [Fact]
    public void The_pointer_hovers_the_topmost_pressable_widget_only()
    {
        var r = new Rig();
        Assert.Equal((WidgetState.Normal, WidgetState.Normal), r.Step(null));
        Assert.Equal((WidgetState.Hovered, WidgetState.Normal), r.Step(OnButton));
        Assert.Equal((WidgetState.Normal, WidgetState.Hovered), r.Step(OnPad));
        // a plain picture over the button takes the pointer and shows nothing itself
        Assert.Equal((WidgetState.Normal, WidgetState.Normal), r.Step(new Vector2(10, 10)));
        Assert.Null(r.World.Ui.Hovered);
        Assert.False(UiSystem.IsPressable(r.Label));
        Assert.Equal((WidgetState.Normal, WidgetState.Normal), r.Step(Away));
    }

    [Fact]
    public void A_press_shows_while_held_over_the_widget_and_ends_with_the_click()
    {
        var r = new Rig();
        Assert.Equal(WidgetState.Pressed, r.Step(OnButton, new Touch(0, TouchPhase.Began, OnButton)).Button);
        Assert.Equal(WidgetState.Pressed, r.Step(OnButton, new Touch(0, TouchPhase.Stationary, OnButton)).Button);
        // dragged off: no longer pressed, and a release there is no click
        Assert.Equal(WidgetState.Normal, r.Step(Away, new Touch(0, TouchPhase.Moved, Away)).Button);
        Assert.Equal(WidgetState.Pressed, r.Step(OnButton, new Touch(0, TouchPhase.Moved, OnButton)).Button);
        // The finger is up but the pointer still rests on the button, so it falls back to hovered,
        // not normal.
        Assert.Equal(WidgetState.Hovered, r.Step(OnButton, new Touch(0, TouchPhase.Ended, OnButton)).Button);
        // One click in all: leaving the button and coming back with the same finger neither lost
        // the click nor added another.
        Assert.Equal(1, r.Button.ClickCount);

        // a second finger on the pad presses it while the first rests elsewhere
        Assert.Equal((WidgetState.Normal, WidgetState.Pressed), r.Step(null, new Touch(3, TouchPhase.Began, OnPad)));
        Assert.Equal(1, r.Handler.Presses);
        // A cancelled touch ends the press, and with no pointer there is no hover to fall back to.
        Assert.Equal((WidgetState.Normal, WidgetState.Normal), r.Step(null, new Touch(3, TouchPhase.Canceled, OnPad)));
    }

    [Fact]
    public void A_button_that_takes_no_presses_looks_disabled_whatever_the_pointer_does()
    {
        var r = new Rig();
        // The touches that follow are a full press and release on the button, which would
        // otherwise count as a click.
        r.Button.Interactable = false;
        Assert.Equal(WidgetState.Disabled, r.Step(OnButton, new Touch(0, TouchPhase.Began, OnButton)).Button);
        Assert.Equal(WidgetState.Disabled, r.Step(OnButton, new Touch(0, TouchPhase.Ended, OnButton)).Button);
        Assert.Equal(0, r.Button.ClickCount);
    }
}
