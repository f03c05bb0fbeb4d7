/*
 * Walks the JSON once, token by token, and fills a Replay as the members come by. Read drives the
 * root object and hands each value to a method of Context, whose list, object and map readers call
 * one another for nested values. They share one rule: a method starts on the first token of its
 * value and ends on the last, so the next call to Next lands on the following name, element or
 * closing bracket. Broken JSON ends the reading with an exception, while a value of the wrong kind
 * is skipped and reported through Context's Fault, so a returned Replay is complete only when the
 * fault is null.
 */
using System.Text;
using System.Text.Json;

namespace Stackwell.Game;

/// <summary>
/// Reads a replay file straight off the JSON reader. A resume reads its replay before the first frame, and the
/// serializer's generated reader spent about a tenth of a second there compiling its converters for the
/// replay's number and list types; this reader is plain code that the build compiles ahead of time.
/// It accepts what that reader accepts (names as written, unknown members skipped, the last of a repeated
/// member kept, null only where a missing value can be held) and refuses the rest.
/// </summary>
internal static class ReplayReader
{
    /// <summary>What the file's root held of the header, read whatever the rest of the file holds.</summary>
    internal readonly record struct Header(bool IsObject, string? Format, int? Version);

    /// <summary>
    /// Reads <paramref name="text"/>. Malformed JSON throws <see cref="JsonException"/>; a member of the wrong kind
    /// does not stop the reading (the header is still looked at first) and comes back in <paramref name="fault"/>.
    /// </summary>
    public static Replay Read(string text, out Header header, out string? fault)
    {
        // Offsets in the error messages count bytes of this UTF-8 copy, not characters of the
        // text; they drift apart after the first non-ASCII character.
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        var r = new Replay();
        fault = null;
        if (!reader.Read()) throw new JsonException("the file holds no JSON");
        // A root such as 5 or [1,2] is still walked to its end, so malformed JSON throws here too.
        // Otherwise the caller gets an untouched Replay with a null fault, and only IsObject tells
        // that nothing was read.
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            End(ref reader);
            header = new Header(false, null, null);
            return r;
        }
        // Kept apart from the Replay, whose own members hold their initial values when the file
        // has none: null here means the last such member was absent or of the wrong kind.
        string? format = null;
        int? version = null;
        var ctx = new Context();
        // The loop ends on the root's closing brace, since inside an object the reader yields
        // either a name or that brace.
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            string name = reader.GetString()!;
            // Moves from the name to its value, where the Context methods and Skip expect to
            // start.
            Next(ref reader);
            ctx.Path = name;
            switch (name)
            {
                case "format":
                    // GetString does not advance the reader, so the next line reads the same token
                    // again, this time reporting a wrong kind as a fault.
                    format = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                    if (ctx.String(ref reader, out var f)) r.Format = f!;
                    break;
                case "version":
                    // TryGetInt32 throws on a token that is not a number, hence the test before
                    // it. With "version": 3 followed by "version": "x", the header's version ends
                    // as null while the Replay keeps 3 and the fault is set.
                    version = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v) ? v : null;
                    if (ctx.Int(ref reader, out int vv)) r.Version = vv;
                    break;
                // From here on each member follows one pattern: a false result leaves the Replay's
                // value as it was, and the reader already stands at the end of the refused value.
                case "date": if (ctx.String(ref reader, out var date)) r.Date = date!; break;
                case "seed": if (ctx.ULong(ref reader, out ulong seed)) r.Seed = seed; break;
                case "scene": if (ctx.Int(ref reader, out int scene)) r.Scene = scene; break;
                case "daily": if (ctx.String(ref reader, out var daily)) r.Daily = daily; break;
                case "randomState": if (ctx.ULong(ref reader, out ulong rs)) r.RandomState = rs; break;
                case "visualSeed": if (ctx.ULong(ref reader, out ulong vs)) r.VisualSeed = vs; break;
                case "visualState": if (ctx.ULong(ref reader, out ulong vst)) r.VisualState = vst; break;
                case "time": if (ctx.Double(ref reader, out double time)) r.Time = time; break;
                case "unscaledTime": if (ctx.Double(ref reader, out double ut)) r.UnscaledTime = ut; break;
                case "frameCount": if (ctx.Long(ref reader, out long fc)) r.FrameCount = fc; break;
                case "timeScale": if (ctx.Float(ref reader, out float ts)) r.TimeScale = ts; break;
                case "progress": if (ctx.String(ref reader, out var progress)) r.Progress = progress!; break;
                case "progressSaved": if (ctx.Bool(ref reader, out bool ps)) r.ProgressSaved = ps; break;
                case "ints": if (ctx.IntMap(ref reader, out var ints)) r.Ints = ints!; break;
                case "strings": if (ctx.StringMap(ref reader, out var strings)) r.Strings = strings!; break;
                case "ads": if (ctx.String(ref reader, out var ads)) r.Ads = ads!; break;
                case "gamesServiceFails": if (ctx.Bool(ref reader, out bool gsf)) r.GamesServiceFails = gsf; break;
                case "unlockAll": if (ctx.Bool(ref reader, out bool ua)) r.UnlockAll = ua; break;
                case "bot": if (ctx.String(ref reader, out var bot)) r.Bot = bot; break;
                case "frames": if (ctx.Long(ref reader, out long frames)) r.Frames = frames; break;
                case "finalHash": if (ctx.String(ref reader, out var hash)) r.FinalHash = hash!; break;
                case "score": if (ctx.Int(ref reader, out int score)) r.Score = score; break;
                case "finished": if (ctx.Bool(ref reader, out bool finished)) r.Finished = finished; break;
                case "checkpoints": if (ctx.StringList(ref reader, out var checkpoints)) r.Checkpoints = checkpoints!; break;
                case "input": if (ctx.Frames(ref reader, out var input)) r.Input = input!; break;
                case "left": if (ctx.Kept(ref reader, out var left)) r.Left = left; break;
                // Skip jumps from an opening bracket to its matching end and stays put on a plain
                // value, so either way the next token is a name or the closing brace.
                default: reader.Skip(); break;
            }
        }
        End(ref reader);
        header = new Header(true, format, version);
        fault = ctx.Fault;
        return r;
    }

    /// <summary>
    /// Moves one token on where the JSON cannot be over yet. Running out of tokens becomes an
    /// exception, so the loops that wait for a closing bracket need no check of their own.
    /// </summary>
    private static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("the file ends in the middle of the replay");
        return reader.TokenType;
    }

    /// <summary>Nothing may follow the root value.</summary>
    private static void End(ref Utf8JsonReader reader)
    {
        // Trailing white space passes, because Read then returns false.
        if (reader.Read()) throw new JsonException($"more follows the replay at byte {reader.TokenStartIndex}");
    }

    /// <summary>Reads values of the expected kinds; the first one of another kind is kept as the fault and skipped.</summary>
    private sealed class Context
    {
        /// <summary>
        /// Where the current value sits, for the fault message, such as input[3].t[0][2]. Whoever
        /// moves to a value sets this before reading it.
        /// </summary>
        public string Path = "";

        /// <summary>
        /// Null as long as each value read was of its expected kind. Later faults do not replace
        /// the first.
        /// </summary>
        public string? Fault;

        /// <summary>
        /// Takes the byte offset before Skip moves the reader past a nested value. The result is
        /// false in each case, so a reader can return it directly or put it after ||.
        /// </summary>
        private bool Wrong(ref Utf8JsonReader reader, string expected)
        {
            Fault ??= $"{Path} should hold {expected} (byte {reader.TokenStartIndex})";
            reader.Skip();
            return false;
        }

        /// <summary>
        /// A JSON null counts as read: the result is true with a null value, which the caller then
        /// assigns. Only another kind of token is a fault.
        /// </summary>
        public bool String(ref Utf8JsonReader reader, out string? value)
        {
            value = null;
            if (reader.TokenType == JsonTokenType.Null) return true;
            if (reader.TokenType != JsonTokenType.String) return Wrong(ref reader, "a text");
            value = reader.GetString();
            return true;
        }

        public bool Bool(ref Utf8JsonReader reader, out bool value)
        {
            // Both true and false are good values, so the result says whether a value was read and
            // the out parameter says which; false reaches the second test and never Wrong.
            value = reader.TokenType == JsonTokenType.True;
            return value || reader.TokenType == JsonTokenType.False || Wrong(ref reader, "true or false");
        }

        /// <summary>
        /// Null is a good value here and leaves the frame's UsingKeys null, which the player takes
        /// as no change since the frame before.
        /// </summary>
        public bool NullableBool(ref Utf8JsonReader reader, out bool? value)
        {
            value = null;
            if (reader.TokenType == JsonTokenType.Null) return true;
            if (!Bool(ref reader, out bool b)) return false;
            value = b;
            return true;
        }

        public bool Int(ref Utf8JsonReader reader, out int value)
        {
            value = 0;
            // The token test must come first, as TryGetInt32 throws on other kinds. It returns
            // false for 1.5 and for 3000000000, which is beyond an int, so both become faults
            // rather than being rounded or cut.
            return (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out value)) || Wrong(ref reader, "a whole number");
        }

        public bool Long(ref Utf8JsonReader reader, out long value)
        {
            value = 0;
            return (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out value)) || Wrong(ref reader, "a whole number");
        }

        /// <summary>
        /// Takes the full unsigned range, so a seed or random state above long.MaxValue, up to
        /// 18446744073709551615, is read exactly; -1 is a fault.
        /// </summary>
        public bool ULong(ref Utf8JsonReader reader, out ulong value)
        {
            value = 0;
            return (reader.TokenType == JsonTokenType.Number && reader.TryGetUInt64(out value)) || Wrong(ref reader, "a whole number of 0 or more");
        }

        /// <summary>
        /// Whole numbers such as 5 pass as well. A quoted number does not, because its token is a
        /// string.
        /// </summary>
        public bool Double(ref Utf8JsonReader reader, out double value)
        {
            value = 0;
            return (reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out value)) || Wrong(ref reader, "a number");
        }

        public bool Float(ref Utf8JsonReader reader, out float value)
        {
            value = 0;
            return (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out value)) || Wrong(ref reader, "a number");
        }

        /// <summary>
        /// Null gives a null scroll, which the player feeds to the input as 0.
        /// </summary>
        public bool NullableFloat(ref Utf8JsonReader reader, out float? value)
        {
            value = null;
            if (reader.TokenType == JsonTokenType.Null) return true;
            if (!Float(ref reader, out float f)) return false;
            value = f;
            return true;
        }

        /// <summary>Walks a list: null is no list, and <paramref name="item"/> reads each element (false: the list is dropped).</summary>
        private bool List<T>(ref Utf8JsonReader reader, out List<T>? value, Item<T> item)
        {
            value = null;
            if (reader.TokenType == JsonTokenType.Null) return true;
            if (reader.TokenType != JsonTokenType.StartArray) return Wrong(ref reader, "a list");
            var list = new List<T>();
            // Path is overwritten for each element, so the list's own path is kept to build the
            // next one from and to put back at the end.
            string path = Path;
            bool ok = true;
            // The walk goes on after a bad element, so the reader still ends on the closing
            // bracket. For [1,"x",3] as whole numbers, element 1 sets the fault, 3 is read, and
            // the list is dropped as a whole. The index counts refused elements too, so it matches
            // the position in the file.
            for (int i = 0; Next(ref reader) != JsonTokenType.EndArray; i++)
            {
                Path = $"{path}[{i}]";
                if (item(this, ref reader, out var element)) list.Add(element);
                else ok = false;
            }
            Path = path;
            if (ok) value = list;
            return ok;
        }

        /// <summary>
        /// A delegate type of its own, since Func cannot express ref and out parameters. The
        /// Context is passed in so that the lambdas can be static and capture nothing.
        /// </summary>
        private delegate bool Item<T>(Context c, ref Utf8JsonReader reader, out T value);

        /// <summary>
        /// A null element is kept as a null entry, because String accepts it.
        /// </summary>
        public bool StringList(ref Utf8JsonReader reader, out List<string>? value) =>
            List(ref reader, out value, static (Context c, ref Utf8JsonReader r, out string v) =>
            {
                bool ok = c.String(ref r, out var s);
                v = s!;
                return ok;
            });

        /// <summary>
        /// Unlike in a list of texts, a null element is a fault here and drops the list, because
        /// Int takes numbers only.
        /// </summary>
        private bool IntList(ref Utf8JsonReader reader, out List<int>? value) =>
            List(ref reader, out value, static (Context c, ref Utf8JsonReader r, out int v) => c.Int(ref r, out v));

        private bool BoolList(ref Utf8JsonReader reader, out List<bool>? value) =>
            List(ref reader, out value, static (Context c, ref Utf8JsonReader r, out bool v) => c.Bool(ref r, out v));

        /// <summary>
        /// Each touch is itself a list of numbers, in the order the recorder writes and the player
        /// reads: finger id, phase, x, y. A bad number drops its touch, and with it the whole touch
        /// list.
        /// </summary>
        private bool TouchList(ref Utf8JsonReader reader, out List<float[]>? value) =>
            List(ref reader, out value, static (Context c, ref Utf8JsonReader r, out float[] v) =>
            {
                bool ok = c.List(ref r, out List<float>? floats, static (Context c2, ref Utf8JsonReader r2, out float f) => c2.Float(ref r2, out f));
                v = floats?.ToArray()!;
                return ok;
            });

        /// <summary>
        /// Faults climb: a bad value in one frame makes that frame fail, and one failed frame makes
        /// List drop them all, so Replay.Input stays as it was. A playback with a single frame
        /// missing would run differently from the recording.
        /// </summary>
        public bool Frames(ref Utf8JsonReader reader, out List<ReplayFrame>? value) =>
            List(ref reader, out value, static (Context c, ref Utf8JsonReader r, out ReplayFrame v) =>
            {
                v = null!;
                if (r.TokenType == JsonTokenType.Null) return true;
                if (r.TokenType != JsonTokenType.StartObject) return c.Wrong(ref r, "an object");
                var frame = new ReplayFrame();
                string path = c.Path;
                bool ok = true;
                while (Next(ref r) == JsonTokenType.PropertyName)
                {
                    string name = r.GetString()!;
                    Next(ref r);
                    // Built from the saved path and not from Path, which still holds the previous
                    // member: input[3].p, then input[3].h.
                    c.Path = $"{path}.{name}";
                    switch (name)
                    {
                        case "f": if (c.Long(ref r, out long f)) frame.Frame = f; else ok = false; break;
                        case "p": if (c.StringList(ref r, out var p)) frame.Pressed = p; else ok = false; break;
                        case "h": if (c.StringList(ref r, out var h)) frame.Held = h; else ok = false; break;
                        case "t": if (c.TouchList(ref r, out var t)) frame.Touches = t; else ok = false; break;
                        case "k": if (c.NullableBool(ref r, out var k)) frame.UsingKeys = k; else ok = false; break;
                        case "s": if (c.NullableFloat(ref r, out var s)) frame.Scroll = s; else ok = false; break;
                        case "c": if (c.IntList(ref r, out var clicks)) frame.Clicks = clicks; else ok = false; break;
                        case "rk": if (c.String(ref r, out var rk)) frame.RawKey = rk; else ok = false; break;
                        case "rb": if (c.String(ref r, out var rb)) frame.RawButton = rb; else ok = false; break;
                        case "bg": if (c.BoolList(ref r, out var bg)) frame.Background = bg; else ok = false; break;
                        // An unknown member leaves ok alone, so it neither drops the frame nor
                        // sets a fault.
                        default: r.Skip(); break;
                    }
                }
                c.Path = path;
                // Handed over even when ok is false; List then ignores it.
                v = frame;
                return ok;
            });

        /// <summary>
        /// Null or a missing member leaves Replay.Left null, and ResumeCarry.Before then returns no
        /// carry. A fault in progress drops the whole object.
        /// </summary>
        public bool Kept(ref Utf8JsonReader reader, out KeptStore? value)
        {
            value = null;
            if (reader.TokenType == JsonTokenType.Null) return true;
            if (reader.TokenType != JsonTokenType.StartObject) return Wrong(ref reader, "an object");
            var kept = new KeptStore();
            string path = Path;
            bool ok = true;
            while (Next(ref reader) == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                Next(ref reader);
                Path = $"{path}.{name}";
                switch (name)
                {
                    case "progress": if (String(ref reader, out var p)) kept.Progress = p!; else ok = false; break;
                    default: reader.Skip(); break;
                }
            }
            Path = path;
            if (ok) value = kept;
            return ok;
        }

        /// <summary>
        /// The object counterpart of List: a bad value does not stop the walk, but the map is
        /// dropped at the end.
        /// </summary>
        private bool Map<T>(ref Utf8JsonReader reader, out Dictionary<string, T>? value, Item<T> item)
        {
            value = null;
            if (reader.TokenType == JsonTokenType.Null) return true;
            if (reader.TokenType != JsonTokenType.StartObject) return Wrong(ref reader, "an object");
            var map = new Dictionary<string, T>();
            string path = Path;
            bool ok = true;
            while (Next(ref reader) == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                Next(ref reader);
                Path = $"{path}.{key}";
                // Assigning through the indexer lets a repeated key overwrite: {"a":1,"a":2} gives
                // 2, where Add would throw.
                if (item(this, ref reader, out var element)) map[key] = element;
                else ok = false;
            }
            Path = path;
            if (ok) value = map;
            return ok;
        }

        /// <summary>
        /// A null value is a fault here, while StringMap keeps it as a null entry, following what
        /// Int and String accept.
        /// </summary>
        public bool IntMap(ref Utf8JsonReader reader, out Dictionary<string, int>? value) =>
            Map(ref reader, out value, static (Context c, ref Utf8JsonReader r, out int v) => c.Int(ref r, out v));

        public bool StringMap(ref Utf8JsonReader reader, out Dictionary<string, string>? value) =>
            Map(ref reader, out value, static (Context c, ref Utf8JsonReader r, out string v) =>
            {
                bool ok = c.String(ref r, out var s);
                v = s!;
                return ok;
            });
    }
}
