/*
 * Checks that a replay can be watched, sought through and taken over without drifting from the
 * recorded game. Recordings come from a headless bot run written to a file, or from a game lost in
 * the test's own host. The viewer gets a factory that builds a headless session with in-memory
 * settings for a replay, and state hashes are compared with those stored in the recording.
 */
using Stackwell.Desktop.Host;
using Stackwell.Desktop.Window;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Desktop.Tests.Window;

/// <summary>
/// Tests of one collection do not run in parallel, which matters because SessionRequest holds
/// static state that a test here reads and clears.
/// </summary>
[Collection("game statics")]
public sealed class ReplayViewerTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "stackwell-viewer-" + Guid.NewGuid().ToString("N") + ".rep");

    /// <summary>
    /// Also runs after the test that records no file; File.Delete does nothing when the file is
    /// missing.
    /// </summary>
    public void Dispose() => File.Delete(_file);

    [Fact]
    public void Seeking_and_stepping_back_re_simulate_to_the_recorded_state_and_play_from_here_hands_over()
    {
        Assert.Equal(0, HostRunner.Run(["--headless", "--seed", "3", "--bot", "random", "--seconds", "20", "--record", _file], TextWriter.Null, TextWriter.Null));
        var replay = Replay.Load(_file, out _)!;
        var viewer = new ReplayViewer(replay, r => new SessionHost(new HostOptions { Headless = true, Play = "viewer" }, SettingsStore.InMemory(), r));
        int sessions = 0;
        // Subscribed after construction, so the first session is not counted: the forward seek
        // adds none and the first backward seek adds one.
        viewer.SessionChanged += _ => sessions++;

        viewer.Seek(600);
        // Checkpoints are 60 frames apart and the first is at frame 60, so frame 600 has index 600
        // / 60 - 1 = 9 and frame 300 has index 4.
        Assert.Equal(replay.Checkpoints[9], StateHash.Text(viewer.Host.World));
        // backwards: a fresh session played up to the frame
        viewer.Seek(300);
        Assert.Equal(1, sessions);
        Assert.Equal(replay.Checkpoints[4], StateHash.Text(viewer.Host.World));
        viewer.StepBack();
        Assert.Equal(299, viewer.Frame);
        viewer.StepForward();
        Assert.Equal(replay.Checkpoints[4], StateHash.Text(viewer.Host.World));
        // A target past the end stops at the last frame, so callers need not know the length.
        viewer.Seek(long.MaxValue);
        Assert.Equal(replay.FinalHash, StateHash.Text(viewer.Host.World));

        viewer.Seek(120);
        viewer.PlayFromHere();
        Assert.True(viewer.HandedOver);
        // PlayFromHere only marks the viewer as handed over here; TakeOver is what the test calls
        // before expecting live input. The press is then stepped once before the practice flag is
        // read.
        viewer.Host.TakeOver(null);
        Assert.False(viewer.Host.World.Input.Replaying);
        viewer.Host.World.Input.Press(InputActions.JumpLeft);
        viewer.Host.Step();
        Assert.True(viewer.Host.IsPractice);
    }

    [Fact]
    public void The_bar_leaves_the_whole_well_in_view()
    {
        Assert.Equal(0, HostRunner.Run(["--headless", "--seed", "3", "--bot", "random", "--seconds", "2", "--record", _file], TextWriter.Null, TextWriter.Null));
        var viewer = new ReplayViewer(Replay.Load(_file, out _)!, r => new SessionHost(new HostOptions { Headless = true, Play = "viewer" }, SettingsStore.InMemory(), r));
        // the top edge of the well's highest row, in the picture's pixels counted from the bottom
        float pixelsPerUnit = Letterbox.VirtualHeight / (2f * GameScene.CameraSize);
        // The camera shows 2 * CameraSize units over the picture's height, with its lower edge at
        // CameraPosition.Y - CameraSize. The 0.5 goes from a row's centre to its top edge.
        float wellTop = (GameManager.HEIGHT + 0.5f - (GameScene.CameraPosition.Y - GameScene.CameraSize)) * pixelsPerUnit;
        // The bar is asked for anew in both states, since its items may differ when paused.
        foreach (bool paused in new[] { false, true })
        {
            viewer.Paused = paused;
            foreach (var item in viewer.Bar())
            {
                Assert.True(item.Rect.Y >= wellTop, $"{item.Text} reaches down to {item.Rect.Y}, into the well (top {wellTop})");
                Assert.True(item.Rect.Y + item.Rect.Height <= Letterbox.VirtualHeight, $"{item.Text} leaves the picture");
            }
        }
    }

    [Fact]
    public void The_game_just_lost_is_on_its_results_card_to_watch_and_plays_back_to_its_end()
    {
        var host = new SessionHost(new HostOptions { Headless = true, Seed = 29, Bot = "idle", SceneChoice = Levels.Factory.Scene }, SettingsStore.InMemory());
        host.Begin();
        // The idle bot never saves the game, so it is lost; the limit of 3000 frames keeps a game
        // that does not end from hanging the test, and the card is then null below.
        for (int i = 0; i < 3000 && host.World.Find<ResultsCard>() is null; i++) host.Step();
        host.Step();
        var card = host.World.Find<ResultsCard>();
        Assert.NotNull(card);
        var last = SessionRequest.LastGame;
        Assert.NotNull(last);
        Assert.True(last.Finished);
        Assert.Equal(card.Result!.Score, last.Score);

        card.Watch();
        Assert.Same(last, SessionRequest.Replay);
        // Clears the static request so that it does not reach a later test; the replay itself is
        // still held in the local variable.
        SessionRequest.Clear();
        var viewer = new ReplayViewer(last, r => new SessionHost(new HostOptions { Headless = true, Play = "viewer" }, SettingsStore.InMemory(), r));
        viewer.Seek(long.MaxValue);
        Assert.Equal(last.FinalHash, StateHash.Text(viewer.Host.World));
    }
}
