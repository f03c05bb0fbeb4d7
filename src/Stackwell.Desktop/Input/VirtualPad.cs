using System.Globalization;
using System.Runtime.InteropServices;

namespace Stackwell.Desktop.Input;

/// <summary>
/// A test-only gamepad: when STACKWELL_PAD_SCRIPT names a script, the window attaches one of SDL's virtual
/// joysticks (a game controller with the usual button order) and presses its buttons at the frames the script
/// gives, so the pad's whole path — SDL, MonoGame's GamePad, the bindings — is driven as a real pad would be.
/// A script line is "FRAME BUTTON [HELD]": BUTTON (a MonoGame button name: A, B, Y, Start, DPadDown, …) goes
/// down at the FRAME-th input poll and stays down HELD polls (default 4); '#' starts a comment. Polls are counted
/// once the game sees the pad, and a change of buttons holds the count until the game has seen it.
/// </summary>
public sealed class VirtualPad
{
    public const string ScriptVariable = "STACKWELL_PAD_SCRIPT";

    /// <summary>SDL's game controller buttons in the order its virtual joystick maps them.</summary>
    private static readonly string[] ButtonOrder =
    {
        "A", "B", "X", "Y", "Back", "BigButton", "Start", "LeftStick", "RightStick", "LeftShoulder", "RightShoulder",
        "DPadUp", "DPadDown", "DPadLeft", "DPadRight",
    };

    public readonly record struct Press(int Frame, int Button, int Held);

    private static VirtualPad? _active;
    private static bool _looked;

    private readonly IReadOnlyList<Press> _presses;
    private readonly bool[] _down = new bool[ButtonOrder.Length];
    private Sdl? _sdl;
    private IntPtr _joystick;
    private int _frame;
    private bool _failed;

    private VirtualPad(IReadOnlyList<Press> presses)
    {
        _presses = presses;
        foreach (var p in presses) _used[p.Button] = true;
    }

    private readonly bool[] _used = new bool[ButtonOrder.Length];

    /// <summary>Parses a script; a bad line is an error naming it (a test script should fail loudly).</summary>
    public static IReadOnlyList<Press> Parse(string text)
    {
        var presses = new List<Press>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            int button = Array.FindIndex(ButtonOrder, b => string.Equals(b, parts.ElementAtOrDefault(1), StringComparison.OrdinalIgnoreCase));
            int held = 4;
            if (parts.Length is < 2 or > 3
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
                || button < 0
                || (parts.Length == 3 && (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out held) || held < 1)))
                throw new FormatException($"pad script line {i + 1}: \"{lines[i].Trim()}\" is not FRAME BUTTON [HELD]");
            presses.Add(new Press(frame, button, held));
        }
        return presses;
    }

    /// <summary>Which buttons the script holds down at <paramref name="frame"/>.</summary>
    public static bool[] DownAt(IReadOnlyList<Press> presses, int frame)
    {
        var down = new bool[ButtonOrder.Length];
        foreach (var p in presses)
            if (frame >= p.Frame && frame < p.Frame + p.Held) down[p.Button] = true;
        return down;
    }

    /// <summary>The pad the environment asks for, or null (the usual case).</summary>
    private static VirtualPad? Active()
    {
        if (_looked) return _active;
        _looked = true;
        if (Environment.GetEnvironmentVariable(ScriptVariable) is not { Length: > 0 } path) return null;
        try
        {
            _active = new VirtualPad(Parse(File.ReadAllText(path)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"virtual pad: {e.Message}");
        }
        return _active;
    }

    /// <summary>Called once per input poll, before the pad is read: attaches the pad, then sets its buttons.</summary>
    public static void Step() => Active()?.Advance();

    private void Advance()
    {
        if (_failed) return;
        if (_sdl is null && !Attach()) return;
        // a busy machine may run several polls between two reads of SDL's events: the script waits until the game
        // has seen the pad, and each change of its buttons, so no press comes and goes unseen
        if (!Seen()) return;
        var want = DownAt(_presses, _frame++);
        for (int b = 0; b < want.Length; b++)
        {
            if (want[b] == _down[b]) continue;
            _down[b] = want[b];
            _sdl!.SetButton(_joystick, b, want[b] ? (byte)1 : (byte)0);
        }
    }

    private static readonly Microsoft.Xna.Framework.Input.Buttons[] AsButtons =
        Array.ConvertAll(ButtonOrder, n => Enum.Parse<Microsoft.Xna.Framework.Input.Buttons>(n));

    /// <summary>The game's pad reads as connected, with the buttons down that were last set.</summary>
    private bool Seen()
    {
        var state = Microsoft.Xna.Framework.Input.GamePad.GetState(Microsoft.Xna.Framework.PlayerIndex.One);
        if (!state.IsConnected) return false;
        for (int b = 0; b < _down.Length; b++)
            if (_used[b] && state.IsButtonDown(AsButtons[b]) != _down[b]) return false;
        return true;
    }

    // the window has started SDL by the first poll; the pad is seen by the game once SDL's events are next read
    private bool Attach()
    {
        try
        {
            var sdl = Sdl.Load();
            const int gameController = 1;
            int index = sdl.Attach(gameController, 6, ButtonOrder.Length, 0);
            if (index < 0) throw new InvalidOperationException("SDL_JoystickAttachVirtual failed: " + sdl.Error());
            _joystick = sdl.Open(index);
            if (_joystick == IntPtr.Zero) throw new InvalidOperationException("SDL_JoystickOpen failed: " + sdl.Error());
            // the triggers rest at their lowest
            sdl.SetAxis(_joystick, 4, short.MinValue);
            sdl.SetAxis(_joystick, 5, short.MinValue);
            _sdl = sdl;
            Console.Error.WriteLine($"virtual pad attached ({_presses.Count} presses)");
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            _failed = true;
            Console.Error.WriteLine($"virtual pad: {e.Message}");
            return false;
        }
    }

    private sealed class Sdl
    {
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int AttachFn(int type, int axes, int buttons, int hats);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr OpenFn(int index);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int SetButtonFn(IntPtr joystick, int button, byte value);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int SetAxisFn(IntPtr joystick, int axis, short value);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr ErrorFn();

        private AttachFn _attach = null!;
        private OpenFn _open = null!;
        private SetButtonFn _setButton = null!;
        private SetAxisFn _setAxis = null!;
        private ErrorFn _error = null!;

        public static Sdl Load()
        {
            // the copy MonoGame loaded: the same file gives the same library, already started
            var handle = IntPtr.Zero;
            foreach (var name in new[] { Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libSDL2-2.0.so.0"), "libSDL2-2.0.so.0" })
                if ((File.Exists(name) || !Path.IsPathRooted(name)) && NativeLibrary.TryLoad(name, out handle)) break;
            if (handle == IntPtr.Zero) throw new DllNotFoundException("SDL2 not found");
            T Get<T>(string f) => Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(handle, f));
            return new Sdl
            {
                _attach = Get<AttachFn>("SDL_JoystickAttachVirtual"),
                _open = Get<OpenFn>("SDL_JoystickOpen"),
                _setButton = Get<SetButtonFn>("SDL_JoystickSetVirtualButton"),
                _setAxis = Get<SetAxisFn>("SDL_JoystickSetVirtualAxis"),
                _error = Get<ErrorFn>("SDL_GetError"),
            };
        }

        public int Attach(int type, int axes, int buttons, int hats) => _attach(type, axes, buttons, hats);
        public IntPtr Open(int index) => _open(index);
        public void SetButton(IntPtr j, int b, byte v) => _setButton(j, b, v);
        public void SetAxis(IntPtr j, int a, short v) => _setAxis(j, a, v);
        public string Error() => Marshal.PtrToStringUTF8(_error()) ?? "";
    }
}
