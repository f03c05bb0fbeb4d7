/*
 * Holds ReplayReader.Read to the behaviour of System.Text.Json on the same text. Two helpers turn
 * a refusal by either side into null, so a test can compare both outcomes with one assertion, and
 * accepted replays are compared by writing them out again with ToJson. The last test goes through
 * Replay.Parse instead and checks which error a bad file reports. A change to the reader must keep
 * both the accepted values and the refusals in step.
 */
using System.Text.Json;
using Stackwell.Game;

namespace Stackwell.Game.Tests;

/// <summary>The replay reader against the serializer's generated reader, which wrote and read every replay before it.</summary>
public class ReplayReaderTests
{
    /// <summary>
    /// Null stands for refusal here, so callers can compare it directly with the result of
    /// ByReader.
    /// </summary>
    private static Replay? BySerializer(string text)
    {
        try { return JsonSerializer.Deserialize(text, ReplayJson.Default.Replay); }
        catch (JsonException) { return null; }
    }

    /// <summary>The replay, or null when the reader refuses it (malformed JSON or a member of the wrong kind).</summary>
    private static Replay? ByReader(string text)
    {
        try
        {
            // The reader can report a fault without throwing, so whatever it has built by then is
            // dropped when fault is set. Malformed text can also surface as a JsonException, which
            // gives null as well.
            var r = ReplayReader.Read(text, out _, out var fault);
            return fault is null ? r : null;
        }
        catch (JsonException) { return null; }
    }

    private static float[] Touch(params float[] values) => values;

    [Fact]
    public void A_replay_with_every_member_set_reads_back_as_the_serializer_reads_it()
    {
        // Values sit at the edges on purpose. RandomState is above long.MaxValue and must be read
        // as unsigned, Ints holds int.MinValue and a key with a quote and a non-ASCII letter, and
        // the name mixes a tab with a surrogate pair. One checkpoint is an empty string, which
        // must not be lost.
        var replay = new Replay
        {
            Date = "2026-12-23T16:11:07.6527334Z", Seed = ulong.MaxValue, Scene = 4, Daily = "2026-12-24",
            RandomState = 11400714819323198524, VisualSeed = 24260, VisualState = 1, Time = 12.345678901234, UnscaledTime = 1e-9,
            FrameCount = long.MaxValue, TimeScale = 0.1f, Progress = "eyJ9", ProgressSaved = false,
            Ints = { ["Swipe"] = -3, ["Ä \"q\""] = int.MinValue }, Strings = { ["name"] = "tab\t \u00e9 \ud83d\ude00 </>" },
            Ads = "failing", GamesServiceFails = true, UnlockAll = true, Bot = "auto", Frames = 900, FinalHash = "5544cc26ea29287d",
            Score = 1096, Finished = true, Checkpoints = { "324546f5181978aa", "" },
        };
        replay.Input.Add(new ReplayFrame { Frame = 0, Pressed = new() { "jump_left", "walk" }, Held = new() { "walk" }, UsingKeys = false, Scroll = -2.5f });
        replay.Input.Add(new ReplayFrame { Frame = 7, Touches = new() { Touch(0f, 1f, 360.25f, 1e-30f), Touch(1f, 3f, -0f, 3.4e38f) }, Clicks = new() { 0, 12 } });
        // Held is an empty list here but is left unset in frame 7, so the reader meets both forms.
        // The touches in frame 7 add negative zero and floats close to both ends of the range.
        replay.Input.Add(new ReplayFrame { Frame = 8, RawKey = "F12", RawButton = "A", Background = new() { true, false }, Held = new() });
        string json = replay.ToJson();

        var read = ByReader(json);
        Assert.NotNull(read);
        // The first comparison shows that nothing written was lost or changed on the way back; the
        // second shows that the reader and the serializer agree on the same text.
        Assert.Equal(json, read.ToJson());
        Assert.Equal(BySerializer(json)!.ToJson(), read.ToJson());
    }

    /// <summary>Files a hand or another tool may have made: each is read as the serializer read it, or refused where it refused.</summary>
    [Theory]
    [InlineData("""{"frames":10,"unknown":{"a":[1,{"b":null}]},"seed":3,"extra":"x"}""")]
    [InlineData("""{"frames":10,"frames":20,"score":1,"score":2}""")]
    [InlineData("""{"daily":null,"bot":null,"checkpoints":null,"input":null,"ints":null,"strings":null}""")]
    [InlineData("""{"input":[null,{"f":1,"p":null,"k":null,"s":null,"t":[null,[]],"zz":[1]}]}""")]
    [InlineData("""{"checkpoints":[null,"a"],"strings":{"a":null,"b":"\u0041"},"ints":{"a":1,"a":2}}""")]
    [InlineData("""{"timeScale":3e38,"time":-0.0,"unscaledTime":1E+2}""")]
    [InlineData("""{"frames":"10"}""")]
    [InlineData("""{"frames":1.5}""")]
    [InlineData("""{"frames":null}""")]
    [InlineData("""{"seed":-1}""")]
    [InlineData("""{"scene":2147483648}""")]
    [InlineData("""{"timeScale":"1"}""")]
    [InlineData("""{"finished":1}""")]
    [InlineData("""{"checkpoints":"a"}""")]
    [InlineData("""{"checkpoints":[1]}""")]
    [InlineData("""{"ints":{"a":null}}""")]
    [InlineData("""{"ints":[]}""")]
    [InlineData("""{"input":[{"f":null}]}""")]
    [InlineData("""{"input":[{"f":1,"t":[[0,1,null,2]]}]}""")]
    [InlineData("""{"input":[{"f":1,"c":[null]}]}""")]
    [InlineData("""{"input":[{"f":1,"bg":[true,0]}]}""")]
    [InlineData("""{"input":[{"f":1,"k":"yes"}]}""")]
    [InlineData("""{"input":[1]}""")]
    [InlineData("""{"input":{}}""")]
    [InlineData("""{"frames":10""")]
    [InlineData("""{"frames":10} x""")]
    [InlineData("""{"frames":10,}""")]
    [InlineData("""{"frames":/*c*/10}""")]
    [InlineData("""{'frames':10}""")]
    public void Hand_made_files_are_read_or_refused_as_the_serializer_did(string text)
    {
        var expected = BySerializer(text);
        var read = ByReader(text);
        // A refusal is null on either side, so the test passes if both refuse or if both read the
        // same replay, and fails if only one refuses. With "frames" given as 10 and then 20, the
        // serializer by default keeps the later value, so the reader must return 20.
        Assert.Equal(expected?.ToJson(), read?.ToJson());
    }

    /// <summary>
    /// The header decides first, wherever it stands: a bad "frames" ahead of a foreign "format"
    /// still gives "not a Stackwell replay". Only with a good header is the member named, by a path
    /// counted from zero, so input[0].t[0][2] is the third value of the first touch in the first
    /// frame. The complete array [1,2] is no replay, while the unfinished [1,2 is damaged.
    /// </summary>
    [Theory]
    [InlineData("""{"format":"stackwell-replay","version":1,"scene":2,"frames":"ten"}""", "damaged replay: frames")]
    [InlineData("""{"format":"stackwell-replay","version":1,"scene":2,"frames":10,"input":[{"f":1,"t":[[0,1,null,2]]}]}""", "damaged replay: input[0].t[0][2]")]
    [InlineData("""{"frames":"ten","format":"other"}""", "not a Stackwell replay")]
    [InlineData("""{"format":"stackwell-replay","version":"1"}""", "damaged replay: no version")]
    [InlineData("""[1,2]""", "not a Stackwell replay")]
    [InlineData("""[1,2""", "damaged replay")]
    [InlineData("null", "not a Stackwell replay")]
    public void A_member_of_the_wrong_kind_is_named_after_the_header_is_checked(string text, string why)
    {
        Assert.Null(Replay.Parse(text, out var error));
        // Only the start of the message is fixed, so Parse may add details after it.
        Assert.StartsWith(why, error, StringComparison.Ordinal);
    }
}
