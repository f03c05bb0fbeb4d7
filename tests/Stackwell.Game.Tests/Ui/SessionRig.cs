using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests.Ui;

/// <summary>A whole game session stepped frame by frame, with keys pressed as the desktop presses them.</summary>
public sealed class SessionRig
{
    public SessionRig(int scene, SettingsStore? settings = null)
    {
        PauseMenu.paused = false;
        Session = new GameSession(seed: 5, settings);
        Session.World.Strict = true;
        Session.Start(scene);
        Frames(2);
    }

    public GameSession Session { get; }

    public World World => Session.World;

    public int Scene => World.Scenes.Current;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Session.Step();
    }

    /// <summary>Presses the actions in one frame, then lets two frames pass.</summary>
    public void Press(params string[] actions)
    {
        foreach (var a in actions) World.Input.Press(a);
        Frames(1);
        foreach (var a in actions) World.Input.Release(a);
        Frames(2);
    }

    /// <summary>Esc as the desktop sends it: pause and back at once.</summary>
    public void Escape() => Press(InputActions.Pause, InputActions.Back);

    public void Until(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Session.Step();
        Assert.True(condition(), "condition not reached");
    }

    public T Find<T>() where T : class => World.Find<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    public ButtonWidget Button(string name) =>
        World.FindAll<ButtonWidget>().First(b => b.Owner.Name == name && b.IsActiveAndEnabled);

    public static Widget? Focused => FocusGroup.Top?.Current;
}
