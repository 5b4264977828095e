/*
 * Runs the local sign-in, leaderboard and advert services on a headless host, without a window.
 * Client and Adverts build a service together with its overlay on a new host; the tests then act
 * as the player through the overlay and step the host to let time pass. Answers reach the
 * callbacks on a later frame, so a test calls, steps and only then reads what was collected. The
 * hosts of one test share its temporary folder, which is how a second client stands for the next
 * run of the program. Fault names passed as text make a service fail in a chosen way.
 */
using Microsoft.Data.Sqlite;
using MilkRun.Desktop.Overlays;
using Raylib_cs;
using MilkRun.Desktop.Services;
using MilkRun.Engine;
using MilkRun.Engine.Hosting;
using MilkRun.Game.Platform;

namespace MilkRun.Desktop.Tests.Services;

public sealed class LocalServicesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("milkrun-services-").FullName;

    public void Dispose()
    {
        // Has to come before the delete, since a pooled connection may still hold the leaderboard
        // file open.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// One step is 0.05 s, so 20 steps make a second. The data folder is the test's own, and a
    /// second host made in the same test finds what the first one saved.
    /// </summary>
    private HeadlessHost Host() => new(new EngineOptions { DataFolder = new DataFolder(_folder), RandomSeed = 1 }, frameSeconds: 0.05f);

    /// <summary>
    /// Wires a new client to its own panel and screen. With boardOf given, the screen asks it for
    /// the board of a level number; otherwise the screen uses its own default.
    /// </summary>
    private (HeadlessHost host, LocalGameServicesClient client, SignInPanel panel, LeaderboardScreen screen) Client(string faults = "", Func<int, string>? boardOf = null)
    {
        var host = Host();
        var panel = new SignInPanel();
        var screen = new LeaderboardScreen(boardOf);
        var client = new LocalGameServicesClient(host.Engine, ServiceFaults.Parse(faults), panel, screen);
        return (host, client, panel, screen);
    }

    /// <summary>
    /// Keeps the answers in the order they came. Passing one instance to several clients gives a
    /// single running list, so the expected lists grow through a test and also show that no answer
    /// came twice.
    /// </summary>
    private sealed class Answers
    {
        public readonly List<bool> got = new();
        public void Take(bool b) => got.Add(b);
    }

    [Fact]
    public void A_first_silent_sign_in_fails_and_an_interactive_one_remembers_the_player_for_the_next_run()
    {
        var (host, client, panel, _) = Client();
        var answers = new Answers();

        client.Authenticate(SignInMode.Silent, answers.Take);
        Assert.Empty(answers.got); // never inside the call
        host.Step();
        Assert.Equal([false], answers.got);

        client.Authenticate(SignInMode.Interactive, answers.Take);
        Assert.True(panel.IsOpen);
        foreach (var c in "  Ada  ")
            panel.Type(c);
        // The spaces typed around the name are trimmed, which is why the player is checked as
        // "Ada" below.
        panel.Submit();
        Assert.False(panel.IsOpen);
        host.Step();
        Assert.Equal([false, true], answers.got);
        Assert.True(client.IsAuthenticated());
        Assert.Equal("Ada", client.player);

        // A second client over the same folder: the silent sign-in that failed at first now
        // succeeds from the saved profile, with no panel involved.
        var (nextHost, next, _, _) = Client();
        next.Authenticate(SignInMode.Silent, answers.Take);
        nextHost.Step();
        Assert.Equal([false, true, true], answers.got);
        Assert.Equal("Ada", next.player);
    }

    [Fact]
    public void The_panel_refuses_a_bad_name_with_a_message_and_cancel_is_a_failed_sign_in()
    {
        var (host, client, panel, _) = Client();
        var answers = new Answers();
        client.Authenticate(SignInMode.Interactive, answers.Take);

        // Past the limit a key is refused as it is typed, with the message shown.
        foreach (var c in new string('x', 30))
            panel.Type(c);
        // Of the 30 keys typed, the first 24 are kept and the other 6 refused.
        Assert.Equal(24, panel.typed.Length);
        Assert.Contains("at most 24", panel.message);
        panel.Backspace();
        Assert.Null(panel.message);
        // With the one Backspace above, this makes 24 and leaves the name empty.
        for (int i = 0; i < 23; i++)
            panel.Backspace();
        // A refused submit keeps the panel open and the sign-in pending, so the only answer comes
        // from the cancel below.
        panel.Submit();
        Assert.True(panel.IsOpen);
        Assert.Equal("Type a player name.", panel.message);

        panel.Cancel();
        host.Step();
        Assert.Equal([false], answers.got);
        Assert.False(client.IsAuthenticated());
    }

    [Fact]
    public void A_remembered_name_the_font_can_t_draw_still_signs_in_but_one_with_a_tower_of_marks_does_not()
    {
        var answers = new Answers();
        // The profile is written by hand before the client is made, as if an earlier run had saved
        // it. The silent sign-in reads it without going through the panel.
        File.WriteAllText(Path.Combine(_folder, LocalProfile.FILE_NAME), "{\"player\":\"山田\"}");
        var (host, client, _, _) = Client();
        client.Authenticate(SignInMode.Silent, answers.Take);
        host.Step();
        Assert.Equal("山田", client.player);

        // The doubled backslash puts the escape itself into the JSON, and reading the JSON turns
        // it into the mark: one letter a carrying 60 combining accents.
        File.WriteAllText(Path.Combine(_folder, LocalProfile.FILE_NAME), "{\"player\":\"a" + string.Concat(Enumerable.Repeat("\\u0301", 60)) + "\"}");
        var (host2, client2, _, _) = Client();
        client2.Authenticate(SignInMode.Silent, answers.Take);
        host2.Step();
        // The list holds both clients' answers: true for the first name, false for the second.
        Assert.Equal([true, false], answers.got);
        Assert.Contains(host2.Log.TextsAt(LogLevel.Warning), l => l.Contains("holds no good player name"));
    }

    [Fact]
    public void The_sign_in_fault_fails_every_sign_in()
    {
        var (host, client, panel, _) = Client("sign-in-fails");
        var answers = new Answers();
        client.Authenticate(SignInMode.Interactive, answers.Take);
        // Even a sign-in that is bound to fail answers through the callback after a step, and the
        // panel is never opened for it.
        host.Step();
        Assert.False(panel.IsOpen);
        Assert.Equal([false], answers.got);
    }

    /// <summary>
    /// Signs a player in through the panel, as a starting point for other tests. The name must be
    /// one the panel accepts, or the sign-in stays open. The closing step lets the sign-in finish,
    /// and its answer is dropped.
    /// </summary>
    private static void SignIn(HeadlessHost host, LocalGameServicesClient client, SignInPanel panel, string name)
    {
        client.Authenticate(SignInMode.Interactive, _ => { });
        foreach (var c in name)
            panel.Type(c);
        panel.Submit();
        host.Step();
    }

    [Fact]
    public void A_score_is_kept_as_the_player_s_best_and_its_completion_comes_a_frame_later()
    {
        var (host, client, panel, screen) = Client();
        SignIn(host, client, panel, "Ada");
        var answers = new Answers();

        client.ReportScore(4250, "board-1", answers.Take);
        Assert.Empty(answers.got);
        host.Step();
        // 5000 is slower than the 4250 already kept. The report still answers true, because true
        // means the score was handled, not that it was a new best.
        client.ReportScore(5000, "board-1", answers.Take);
        host.Step();

        Assert.Equal([true, true], answers.got);
        Assert.Equal([new LeaderboardEntry(1, "Ada", 4250)], client.Store.Top("board-1", 10));

        client.ShowLeaderboardUI();
        Assert.True(screen.IsOpen);
        // No level has been played here, so the screen opens on level 1.
        Assert.Equal(1, screen.level);
    }

    [Fact]
    public void The_leaderboards_open_on_the_level_last_played_and_keys_and_the_pad_work_them()
    {
        var (_, client, _, screen) = Client(boardOf: n => "board-" + n);
        screen.lastPlayedLevel = 7;
        client.ShowLeaderboardUI();
        Assert.Equal(7, screen.level);
        // Feeds the screen one frame of input at a size of 1280 by 720. Each press is given for a
        // single frame, so each call is one key or button stroke.
        void Frame(OverlayInput input) => screen.Update(input, 0.05f, 1280, 720);
        Frame(new OverlayInput { keyPresses = new() { [KeyboardKey.Right] = 1 } });
        Assert.Equal(8, screen.level);
        // Two strokes to the left on the pad take level 8 to 7 and then to 6.
        Frame(new OverlayInput { padPresses = [GamepadButton.LeftFaceLeft] });
        Frame(new OverlayInput { padPresses = [GamepadButton.LeftFaceLeft] });
        Assert.Equal(6, screen.level);
        // The focus starts on Close; Up takes it to a page button, whose press turns the page.
        Frame(new OverlayInput { keyPresses = new() { [KeyboardKey.Up] = 1 } });
        Frame(new OverlayInput { keyPresses = new() { [KeyboardKey.Enter] = 1 } });
        // Which of the page buttons took the focus is left open; only that the page turned and the
        // screen stayed open is checked.
        Assert.NotEqual(6, screen.level);
        Assert.True(screen.IsOpen);
        Frame(new OverlayInput { keyPresses = new() { [KeyboardKey.Tab] = 1 } });
        Frame(new OverlayInput { keyPresses = new() { [KeyboardKey.Tab] = 1 } });
        // This pad button closes the screen, whatever the two Tabs did to the focus.
        Frame(new OverlayInput { padPresses = [GamepadButton.RightFaceRight] });
        Assert.False(screen.IsOpen);

        // Without a level played it opens where it was.
        screen.lastPlayedLevel = null;
        client.ShowLeaderboardUI();
        Assert.NotEqual(7, screen.level);
    }

    [Fact]
    public void A_report_to_a_leaderboard_without_identifier_is_refused_and_rows_kept_under_none_are_not_shown()
    {
        var (host, client, panel, screen) = Client();
        SignIn(host, client, panel, "Ada");
        // What an earlier run left when a damaged deployment file sent every level to one board.
        client.Store.Submit("", "Eve", 100, DateTime.UtcNow);
        var answers = new Answers();

        client.ReportScore(950, "", answers.Take);
        client.ReportScore(960, "  ", answers.Take);
        Assert.Empty(answers.got);
        host.Step();

        Assert.Equal([false, false], answers.got);
        // Eve's row is still alone on the board: neither report was stored, and the store itself
        // does not filter such rows. Hiding them is left to the screen.
        Assert.Equal([new LeaderboardEntry(1, "Eve", 100)], client.Store.Top("", 10));
        // This compares whole log entries, not parts of them, so any change to the wording of the
        // message has to be made here too.
        Assert.Contains("Game services: the score 950 is not stored: its leaderboard has no identifier in the deployment settings.",
            host.Log.TextsAt(LogLevel.Error));
        // No deployment is in use in this test process: no level's board has an identifier.
        Assert.Equal("", Game.World.WorldController.BestTimesLeaderboard(1));
        client.ShowLeaderboardUI();
        Assert.Empty(screen.rows);
        Assert.Equal(LeaderboardScreen.NoIdentifier, screen.error);
    }

    [Fact]
    public void Report_faults_fail_at_once_or_complete_unsuccessfully()
    {
        var (host, client, panel, _) = Client("report-fails-at-once");
        SignIn(host, client, panel, "Ada");
        // This fault throws out of the call itself. The one below lets the call return and answers
        // false a frame later, so callers have to handle both ways of failing.
        Assert.Throws<GameServicesException>(() => client.ReportScore(1, "b", _ => { }));

        var (host2, client2, panel2, _) = Client("report-unsuccessful");
        SignIn(host2, client2, panel2, "Ada");
        var answers = new Answers();
        client2.ReportScore(1, "b", answers.Take);
        host2.Step();
        Assert.Equal([false], answers.got);
    }

    [Fact]
    public void A_damaged_leaderboard_file_makes_the_report_unsuccessful_with_a_clear_log_line()
    {
        // Every level maps to the board "b", so the screen reads the same damaged file whichever
        // level it opens on.
        var (host, client, panel, screen) = Client(boardOf: level => "b");
        SignIn(host, client, panel, "Ada");
        // Overwritten only after the sign-in, so the client is already running when its file goes
        // bad.
        File.WriteAllText(client.Store.DatabasePath, new string('?', 5000));
        var answers = new Answers();

        client.ReportScore(1, "b", answers.Take);
        host.Step();

        Assert.Equal([false], answers.got);
        Assert.Contains(host.Log.TextsAt(LogLevel.Error), l => l.Contains("is damaged"));
        client.ShowLeaderboardUI();
        // The failure is shown to the player as well as logged: the screen opens with an error
        // instead of throwing.
        Assert.Contains("is damaged", screen.error);
    }

    /// <summary>
    /// Writes each advert event down as text, so that a test can compare both the events and their
    /// order. A finish is noted with its outcome instead of its placement.
    /// </summary>
    private sealed class Recorder : IAdvertListener
    {
        public readonly List<string> calls = new();
        public void OnAdsReady(string placementId) => calls.Add("ready " + placementId);
        public void OnAdsDidError(string message) => calls.Add("error " + message);
        public void OnAdsDidStart(string placementId) => calls.Add("start " + placementId);
        public void OnAdsDidFinish(string placementId, AdOutcome showResult) => calls.Add("finish " + showResult);
    }

    /// <summary>
    /// A listener that is also a component, so it belongs to a scene and ends with it. It counts
    /// every kind of event alike, so a count of zero means that nothing reached it.
    /// </summary>
    private sealed class ListenerComponent : Component, IAdvertListener
    {
        public int calls;
        public void OnAdsReady(string placementId) => calls++;
        public void OnAdsDidError(string message) => calls++;
        public void OnAdsDidStart(string placementId) => calls++;
        public void OnAdsDidFinish(string placementId, AdOutcome showResult) => calls++;
    }

    /// <summary>
    /// The recorder is added before Initialize so that it can't miss the ready event. A scene is
    /// made first, for tests that add objects to it.
    /// </summary>
    private (HeadlessHost host, LocalAdvertService service, AdvertVideo video, Recorder recorder) Adverts(string faults = "")
    {
        var host = Host();
        host.Engine.NewScene();
        var video = new AdvertVideo();
        var service = new LocalAdvertService(host.Engine, ServiceFaults.Parse(faults), video);
        var recorder = new Recorder();
        service.AddListener(recorder);
        service.Initialize("game", testMode: true);
        return (host, service, video, recorder);
    }

    [Fact]
    public void An_advert_is_ready_about_a_second_after_initialising_and_a_watched_one_finishes()
    {
        var (host, service, video, recorder) = Adverts();
        // 0.9 s is too early and 1.1 s in all is enough; the tests below step 1.1 s to get a ready
        // advert.
        host.StepSeconds(0.9f);
        Assert.False(service.IsReady("FreeMilk"));
        host.StepSeconds(0.2f);
        Assert.True(service.IsReady("FreeMilk"));
        Assert.Contains("ready FreeMilk", recorder.calls);

        service.Show("FreeMilk");
        Assert.True(video.IsOpen);
        // An advert being shown is used up, so it no longer counts as ready.
        Assert.False(service.IsReady("FreeMilk"));
        // The video's clock is moved by hand, apart from the host's frames. The host is stepped
        // afterwards so that the listener has its events before the list is read.
        video.Advance(AdvertVideo.LENGTH_SECONDS);
        Assert.False(video.IsOpen);
        host.Step(2);

        Assert.Equal(["ready FreeMilk", "start FreeMilk", "finish Finished"], recorder.calls);
    }

    [Fact]
    public void The_video_can_be_skipped_only_after_two_seconds()
    {
        var (host, service, video, recorder) = Adverts();
        host.StepSeconds(1.1f);
        service.Show("FreeMilk");

        video.Advance(1.5f);
        // At 1.5 s the skip is ignored and the video stays open. Another 0.6 s makes 2.1 s, past
        // the two-second limit, and the same call closes it.
        video.Skip();
        Assert.True(video.IsOpen);
        video.Advance(0.6f);
        video.Skip();
        Assert.False(video.IsOpen);
        host.Step(2);

        Assert.Equal("finish Skipped", recorder.calls[^1]);
    }

    [Theory]
    [InlineData("advert-fails-to-show", "finish Failed")]
    [InlineData("advert-error", "error The test video stopped playing (fault advert-error).")]
    public void Advert_faults_end_the_advert_as_the_tester_asked(string fault, string last)
    {
        var (host, service, video, recorder) = Adverts(fault);
        host.StepSeconds(1.1f);
        service.Show("FreeMilk");
        // Runs the video's full length, after which an advert without a fault would have finished
        // as watched.
        video.Advance(AdvertVideo.LENGTH_SECONDS);
        host.Step(2);

        Assert.Equal(last, recorder.calls[^1]);
        Assert.DoesNotContain("finish Finished", recorder.calls);
    }

    [Fact]
    public void Never_ready_and_show_errors_come_from_their_faults()
    {
        var (host, service, _, _) = Adverts("advert-never-ready");
        // Three seconds is well past the one second or so after which an advert is otherwise
        // ready.
        host.StepSeconds(3f);
        Assert.False(service.IsReady("FreeMilk"));

        var (host2, throwing, _, _) = Adverts("advert-show-throws");
        host2.StepSeconds(1.1f);
        // This error comes out of Show itself, not through the listener as the faults above do.
        Assert.Throws<AdvertException>(() => throwing.Show("FreeMilk"));
    }

    [Fact]
    public void A_listener_of_a_screen_that_has_ended_is_dropped()
    {
        var (host, service, video, _) = Adverts();
        var old = host.Scene.CreateObject("Old").AddComponent<ListenerComponent>();
        service.AddListener(old);
        // The recorder and the component make two.
        Assert.Equal(2, service.ListenerCount);

        host.Engine.NewScene("Next");
        // Long enough for the ready event, which would have raised the old component's count had
        // it still been called. The recorder, tied to no scene, stays as the one listener.
        host.StepSeconds(1.1f);

        Assert.Equal(0, old.calls);
        Assert.Equal(1, service.ListenerCount);
    }
}
