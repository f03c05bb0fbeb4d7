using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Building blocks of the menus and windows: texts, buttons, switches and panels in screen pixels.</summary>
public static class UiKit
{
    public static readonly Rgba ButtonBlue = Rgba.Hex(0x4A90E2);
    public static readonly Rgba ButtonGreen = Rgba.Hex(0x4CAF6A);
    public static readonly Rgba ButtonOrange = Rgba.Hex(0xF2994A);
    public static readonly Rgba ButtonGrey = Rgba.Hex(0x7B8494);
    public static readonly Rgba ButtonRed = Rgba.Hex(0xD9534F);
    public static readonly Rgba PanelColor = Rgba.Hex(0x2F3550, 0.96f);
    public static readonly Rgba Dim = Rgba.Hex(0x10121C, 0.6f);

    public static SceneObject Root(World world, string name, SceneObject? parent = null) => world.CreateObject(name, parent);

    public static TextWidget Text(SceneObject parent, string name, string text, ScreenRect rect, float size, int order, TextAlign align = TextAlign.Center)
    {
        var obj = parent.World.CreateObject(name, parent);
        var t = obj.AddComponent<TextWidget>();
        t.Text = text;
        t.Rect = rect;
        t.FontSize = size;
        t.Order = order;
        t.Align = align;
        obj.AddComponent<WidgetFollow>();
        return t;
    }

    public static ImageWidget Image(SceneObject parent, string name, Sprite? sprite, ScreenRect rect, Rgba color, int order, bool blocksPresses = false)
    {
        var obj = parent.World.CreateObject(name, parent);
        var image = obj.AddComponent<ImageWidget>();
        image.Sprite = sprite;
        image.Rect = rect;
        image.Color = color;
        image.Order = order;
        image.RaycastTarget = blocksPresses;
        obj.AddComponent<WidgetFollow>();
        return image;
    }

    /// <summary>A full-screen shade that also keeps presses from reaching what lies under a window.</summary>
    public static ImageWidget Shade(SceneObject parent, int order, Rgba? color = null) =>
        Image(parent, "Shade", Sprites.White, new ScreenRect(0f, 0f, parent.World.Input.ScreenWidth, parent.World.Input.ScreenHeight), color ?? Dim, order, blocksPresses: true);

    public static ImageWidget Panel(SceneObject parent, ScreenRect rect, int order) =>
        Image(parent, "Panel", Sprites.UiPanel, rect, PanelColor, order, blocksPresses: true);

    public static ButtonWidget Button(SceneObject parent, string name, string label, ScreenRect rect, Rgba color, int order, Action onClick, ClickSound? click = null, float fontSize = 44f)
    {
        var obj = parent.World.CreateObject(name, parent);
        var b = obj.AddComponent<ButtonWidget>();
        b.Sprite = Sprites.UiButton;
        b.Label = label;
        b.Rect = rect;
        b.Color = color;
        b.Order = order;
        b.FontSize = fontSize;
        if (click is not null) b.Click += click.PlaySound;
        b.Click += onClick;
        obj.AddComponent<WidgetFollow>();
        return b;
    }

    /// <summary>A round icon button (pause, settings, leaderboard).</summary>
    public static ButtonWidget IconButton(SceneObject parent, string name, Sprite icon, ScreenRect rect, int order, Action onClick, ClickSound? click = null)
    {
        var b = Button(parent, name, "", rect, Rgba.White, order, onClick, click);
        b.Sprite = icon;
        return b;
    }

    public static ToggleWidget Toggle(SceneObject parent, string name, string label, ScreenRect rect, int order)
    {
        var obj = parent.World.CreateObject(name, parent);
        var t = obj.AddComponent<ToggleWidget>();
        t.Label = label;
        t.Rect = rect;
        t.Order = order;
        obj.AddComponent<WidgetFollow>();
        return t;
    }

    public static FocusGroup Focus(SceneObject owner, Action? onBack, params Widget[] items)
    {
        var g = owner.AddComponent<FocusGroup>();
        g.items.AddRange(items);
        g.onBack = onBack;
        return g;
    }

    /// <summary>The scene's click player: one source the buttons share.</summary>
    public static ClickSound AddClickSound(World world)
    {
        var obj = world.CreateObject("ClickSound");
        var source = obj.AddComponent<AudioSource>();
        source.Clip = "ui_click";
        return obj.AddComponent<ClickSound>();
    }

    /// <summary>The music player of a scene; only the first one of the process stays.</summary>
    public static SoundTrack AddSoundTrack(World world)
    {
        var obj = world.CreateObject("SoundTrack");
        var source = obj.AddComponent<AudioSource>();
        source.Loop = true;
        source.Group = AudioMixer.MusicVolume;
        var track = obj.AddComponent<SoundTrack>();
        track.music = source;
        return track;
    }

    /// <summary>
    /// The settings window: sound, music and the swipe controls, with a close button. The mixer controller
    /// sits on an object that is always active, so the stored switches apply when the scene starts.
    /// </summary>
    public static SettingsWindowParts SettingsWindow(World world, int order, ClickSound click, Action close, bool inMenu)
    {
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        var window = world.CreateObject("SettingsWindow");
        Shade(window, order);
        Panel(window, ScreenRect.Centered(w / 2f, h / 2f, 560f, 620f), order + 1);
        Text(window, "Title", "SETTINGS", ScreenRect.Centered(w / 2f, h / 2f + 230f, 500f, 80f), 56f, order + 2);
        var sound = Toggle(window, "SoundToggle", "Sound", ScreenRect.Centered(w / 2f, h / 2f + 110f, 360f, 70f), order + 2);
        var music = Toggle(window, "MusicToggle", "Music", ScreenRect.Centered(w / 2f, h / 2f + 10f, 360f, 70f), order + 2);
        var swipe = Toggle(window, "SwipeToggle", "Swipe controls", ScreenRect.Centered(w / 2f, h / 2f - 90f, 360f, 70f), order + 2);
        var closeButton = Button(window, "Close", "Close", ScreenRect.Centered(w / 2f, h / 2f - 220f, 320f, 96f), ButtonGrey, order + 2, close, click);
        Focus(window, close, sound, music, swipe, closeButton);
        window.SetActive(false);

        // the switches start on, so an empty store changes nothing and stores nothing
        sound.IsOn = true;
        music.IsOn = true;
        var mixer = world.CreateObject("AudioMixerController").AddComponent<AudioMixerController>();
        mixer.soundToggle = sound;
        mixer.musicToggle = music;
        sound.Changed += mixer.ToggleSound;
        music.Changed += mixer.ToggleMusic;
        return new SettingsWindowParts(window, mixer, swipe);
    }
}

public sealed record SettingsWindowParts(SceneObject Window, AudioMixerController Mixer, ToggleWidget SwipeToggle);
