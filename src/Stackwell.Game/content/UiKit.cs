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
    // solid, like the panel sprite: a window over another window hides it
    public static readonly Rgba PanelColor = Rgba.Hex(0x2F3550, 1f);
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

    /// <summary>The screen effects' strength for players who get dizzy: each click steps full → low → off → full.</summary>
    public static ButtonWidget EffectsButton(SceneObject parent, ScreenRect rect, int order, ClickSound? click)
    {
        var settings = parent.World.Settings;
        ButtonWidget? button = null;
        button = Button(parent, "EffectsButton", EffectsLabel(EffectIntensity.Level(settings)), rect, ButtonBlue, order, () =>
        {
            int next = (EffectIntensity.Level(settings) + EffectIntensity.Full) % (EffectIntensity.Full + 1);
            EffectIntensity.Set(settings, next);
            button!.Label = EffectsLabel(next);
        }, click, 36f);
        return button;
    }

    public static string EffectsLabel(int level) => level switch
    {
        EffectIntensity.Off => "Effects: off",
        EffectIntensity.Low => "Effects: low",
        _ => "Effects: full",
    };

    public static SliderWidget Slider(SceneObject parent, string name, string label, ScreenRect rect, int order, float labelShare = 0f)
    {
        var obj = parent.World.CreateObject(name, parent);
        var s = obj.AddComponent<SliderWidget>();
        s.Label = label;
        s.Rect = rect;
        s.Order = order;
        s.LabelShare = labelShare;
        obj.AddComponent<WidgetFollow>();
        return s;
    }

    /// <summary>
    /// The settings window: sound and music with their volume sliders, the swipe controls, the looks for
    /// reading the game, the effects' strength, the controls screen and a close button. The mixer controller sits on an object that
    /// is always active, so the stored switches apply when the scene starts.
    /// </summary>
    public static SettingsWindowParts SettingsWindow(World world, int order, ClickSound click, Action close, bool inMenu)
    {
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        float cx = w / 2f, top = h / 2f + 330f;
        var window = world.CreateObject("SettingsWindow");
        Shade(window, order);
        Panel(window, ScreenRect.Centered(cx, h / 2f - 10f, 620f, 960f), order + 1);
        Text(window, "Title", "SETTINGS", ScreenRect.Centered(cx, top + 70f, 500f, 80f), 56f, order + 2);
        var sound = Toggle(window, "SoundToggle", "Sound", new ScreenRect(cx - 270f, top - 35f, 230f, 70f), order + 2);
        var soundLevel = Slider(window, "SoundSlider", "", new ScreenRect(cx - 20f, top - 25f, 290f, 50f), order + 2);
        var music = Toggle(window, "MusicToggle", "Music", new ScreenRect(cx - 270f, top - 125f, 230f, 70f), order + 2);
        var musicLevel = Slider(window, "MusicSlider", "", new ScreenRect(cx - 20f, top - 115f, 290f, 50f), order + 2);
        soundLevel.Switch = sound;
        musicLevel.Switch = music;
        var swipe = Toggle(window, "SwipeToggle", "Swipe controls", new ScreenRect(cx - 270f, top - 215f, 520f, 70f), order + 2);
        var contrast = Toggle(window, "HighContrastToggle", "High contrast", new ScreenRect(cx - 270f, top - 305f, 520f, 70f), order + 2);
        var large = Toggle(window, "LargeTextToggle", "Large numbers", new ScreenRect(cx - 270f, top - 395f, 520f, 70f), order + 2);
        var effects = EffectsButton(window, ScreenRect.Centered(cx, top - 485f, 380f, 72f), order + 2, click);
        var controls = Button(window, "Controls", "Controls", ScreenRect.Centered(cx, top - 580f, 380f, 90f), ButtonBlue, order + 2,
            () => ControlsScreen.Open(world, click), click);
        // only a host with keys to bind offers them; the button is there (switched off) in every host, so a game
        // holds the same objects with or without one, and a replay made headless plays back the same in the window
        controls.Enabled = Services.Controls is not null;
        var closeButton = Button(window, "Close", "Close", ScreenRect.Centered(cx, top - 685f, 320f, 90f), ButtonGrey, order + 2, close, click);
        Focus(window, close, sound, soundLevel, music, musicLevel, swipe, contrast, large, effects, controls, closeButton);
        window.SetActive(false);

        // the switches and sliders start on and full, so an empty store changes nothing and stores nothing
        sound.IsOn = true;
        music.IsOn = true;
        soundLevel.Value = 1f;
        musicLevel.Value = 1f;
        var mixer = world.CreateObject("AudioMixerController").AddComponent<AudioMixerController>();
        mixer.soundToggle = sound;
        mixer.musicToggle = music;
        mixer.soundSlider = soundLevel;
        mixer.musicSlider = musicLevel;
        sound.Changed += mixer.ToggleSound;
        music.Changed += mixer.ToggleMusic;
        soundLevel.Changed += mixer.SlideSound;
        musicLevel.Changed += mixer.SlideMusic;
        Accessibility.Bind(world, contrast, large);
        // a flip the player makes clicks (after the mixer, so turning sound on is heard); the stored
        // state applied at start flips the switches in a closed window, which stays quiet
        foreach (var toggle in new[] { sound, music, swipe, contrast, large })
            toggle.Changed += t => { if (t.IsActiveAndEnabled) click.PlaySound(); };
        return new SettingsWindowParts(window, mixer, swipe);
    }
}

public sealed record SettingsWindowParts(SceneObject Window, AudioMixerController Mixer, ToggleWidget SwipeToggle);
