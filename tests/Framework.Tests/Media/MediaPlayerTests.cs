/*
 * Plays real clips through UIMediaPlayer and its VideoPlayer and checks the events, clock,
 * pictures and error codes that come out. VideoClips makes the files once with ffmpeg, which must
 * be installed, and the test constructor copies them into the persistent data folder, where
 * location 4 looks for them. Each test starts a clip and steps the engine until an expected event
 * or frame count is reached, while a delegate records the events as kind and code pairs.
 */
using System.Diagnostics;
using Engine;
using Engine.Video;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Media;

/// <summary>Clips made once from ffmpeg's test sources: 10 frames of colour bars at 10 fps, and a longer stream.</summary>
public sealed class VideoClips : IDisposable
{
    public readonly string Folder = Directory.CreateTempSubdirectory("video-clips-").FullName;
    public string Bars => Path.Combine(Folder, "bars.mp4");
    public string Long => Path.Combine(Folder, "long.ts");
    public string Truncated => Path.Combine(Folder, "truncated.ts");

    public VideoClips()
    {
        Make("-f", "lavfi", "-i", "smptebars=size=160x120:rate=10:duration=1", "-pix_fmt", "yuv420p", Bars);
        Make("-f", "lavfi", "-i", "testsrc2=size=320x240:rate=30:duration=2", "-c:v", "mpeg4", "-q:v", "5", Long);
        byte[] whole = File.ReadAllBytes(Long);
        // Keeps the first quarter only. A transport stream needs no index at its end, so the file
        // still opens and plays until the data breaks off.
        File.WriteAllBytes(Truncated, whole[..(whole.Length / 4)]);
    }

    private static void Make(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // The -y flag lets ffmpeg overwrite without asking, and -v error keeps everything but
        // errors out of the text read below.
        foreach (string a in (string[])["-v", "error", "-y", .. args]) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Read to the end before waiting: if the pipe filled up unread, ffmpeg would block on
        // writing while this process waited for it to exit.
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg made no clip: " + errors);
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

/// <summary>
/// xUnit builds one VideoClips for the class and hands it to each test instance, so the clips are
/// encoded once while the player objects are new for each test.
/// </summary>
public sealed class MediaPlayerTests : CoreTest, IClassFixture<VideoClips>
{
    private readonly VideoClips _clips;
    private readonly List<(int Kind, int Code)> _events = new();
    private readonly VideoPlayer _player;
    private readonly UIMediaPlayer _media;

    public MediaPlayerTests(VideoClips clips)
    {
        _clips = clips;
        Directory.CreateDirectory(Application.persistentDataPath);
        // The folder may still hold copies from an earlier test, so existing files are
        // overwritten.
        foreach (string f in new[] { clips.Bars, clips.Long, clips.Truncated })
            File.Copy(f, Path.Combine(Application.persistentDataPath, Path.GetFileName(f)), overwrite: true);
        var go = new GameObject("Video", typeof(Engine.UI.RectTransform));
        _player = go.AddComponent<VideoPlayer>();
        _media = go.AddComponent<UIMediaPlayer>();
        _media.mediaPlayer = _player;
        _media.location = 4;
        _media.OnMedioPlayerEventDelegate = (kind, code) => _events.Add((kind, code));
    }

    // Kinds in order, without the stall reports a slow machine may add.
    private IEnumerable<int> Kinds => _events.Select(e => e.Kind).Where(k => k is not (VideoEvent.Stalled or VideoEvent.Unstalled));

    [Fact]
    public void A_clip_plays_through_with_its_events_in_order_and_every_frame_shown()
    {
        _media.Play("bars.mp4");
        StepUntil(() => Kinds.Contains(VideoEvent.FinishedPlaying) || Kinds.Contains(VideoEvent.Error));

        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Kinds);
        Assert.All(_events, e => Assert.Equal(0, e.Code));
        Assert.Equal((160, 120), (_player.width, _player.height));
        Assert.Equal(10.0, _player.frameRate, 3);
        // The clip runs one second at 10 fps, so ten frames exist, and all ten must have been
        // shown.
        Assert.Equal(10, _player.frameCount);
        Assert.Equal(10, _player.framesShown);
        Assert.Equal("bars.mp4", _media.path);

        // The top-left bar of the colour bars is light grey, the second yellow: rows count from the bottom.
        Texture2D tex = _player.texture!;
        // Seven bars across 160 pixels are about 22.9 wide each, which puts the middles of the
        // first two near x = 11 and x = 34. Row 110 of 120 lies close to the top edge.
        Color32 grey = tex.GetPixel(11, 110), yellow = tex.GetPixel(34, 110);
        // Ranges instead of exact values leave room for what encoding and colour conversion
        // change.
        Assert.InRange(grey.r, 170, 215);
        Assert.InRange(grey.b, 170, 215);
        Assert.InRange(yellow.r, 170, 215);
        Assert.InRange(yellow.b, 0, 40);

        _player.CloseVideo();
        Assert.Equal(VideoEvent.Closing, _events[^1].Kind);
        Assert.Null(_player.texture);
    }

    [Fact]
    public void Pause_holds_the_clock_resume_goes_on_and_stop_returns_to_the_start()
    {
        _media.Play("long.ts");
        StepUntil(() => _player.framesShown >= 5);
        _media.Pause();
        Assert.True(_player.isPaused);
        long shown = _player.framesShown;
        double at = _player.time;
        // One second of engine time passes here, enough for about 30 pictures of this clip if the
        // pause did not hold.
        for (int i = 0; i < 20; i++) EngineLoop.Step(0.05f);
        Assert.Equal(shown, _player.framesShown);
        Assert.Equal(at, _player.time);

        _media.Resume();
        Assert.True(_player.isPlaying);
        StepUntil(() => _player.framesShown >= shown + 5);

        _media.Stop();
        Assert.False(_player.isPlaying);
        Assert.Equal(0, _player.time);
        Assert.Equal(0, _player.framesShown);
        // Stop rewinds time and frame count to zero, so the next Play is a new start and has to
        // add one more Started event to this count.
        int started = _events.Count(e => e.Kind == VideoEvent.Started);

        _player.Play();
        StepUntil(() => _player.framesShown >= 3);
        Assert.Equal(started + 1, _events.Count(e => e.Kind == VideoEvent.Started));
        Assert.DoesNotContain(_events, e => e.Kind == VideoEvent.Error);
    }

    [Fact]
    public void A_picture_half_a_second_late_reports_a_stall_and_catching_up_ends_it()
    {
        _media.Play("long.ts");
        StepUntil(() => _player.framesShown >= 1);
        // The clock leaps a second while the decoder holds at most two pictures ahead.
        EngineLoop.Step(1f);
        Assert.Equal(VideoEvent.Stalled, _events[^1].Kind);
        // A delta of zero holds the clock still, so the decoder can catch up with it instead of
        // chasing it.
        StepUntil(() => _events[^1].Kind == VideoEvent.Unstalled, delta: 0f);
        Assert.Equal(1, _events.Count(e => e.Kind == VideoEvent.Stalled));
        // At 30 fps the clock has moved past some 30 pictures, so a smaller count shows that the
        // late ones were skipped.
        Assert.True(_player.framesShown < 30, "late pictures are dropped, not all shown");
    }

    [Theory]
    [InlineData(4, "missing.mp4")]
    [InlineData(4, "notes.mp4")]        // text, not a video
    [InlineData(4, "../outside.mp4")]   // leads out of the persistent folder
    [InlineData(4, "/etc/hostname")]    // absolute where a relative path is meant
    [InlineData(9, "bars.mp4")]         // no such location
    [InlineData(0, "relative.mp4")]     // location 0 wants an absolute path or a URL
    public void Videos_that_cannot_be_loaded_raise_one_error_event_with_100(int location, string path)
    {
        File.WriteAllText(Path.Combine(Application.persistentDataPath, "notes.mp4"), "not a video at all");
        // A playable clip is placed one level above the persistent folder, so that
        // "../outside.mp4" fails because of its path and not for want of a file.
        File.Copy(_clips.Bars, Path.Combine(Path.GetDirectoryName(Application.persistentDataPath)!, "outside.mp4"), overwrite: true);
        _media.location = location;
        _media.Play(path);
        StepUntil(() => _events.Count > 0);
        // A few more steps after the first event, so that a repeated error would show up in the
        // checks below.
        for (int i = 0; i < 5; i++) EngineLoop.Step(0.02f);

        Assert.Equal(new[] { (VideoEvent.Error, VideoEvent.ErrorLoadFailed) }, _events);
        Assert.Single(Console.OfType(LogType.Error));
    }

    [Fact]
    public void A_stream_that_breaks_off_while_decoding_raises_200()
    {
        _media.Play("truncated.ts");
        StepUntil(() => _events.Any(e => e.Kind == VideoEvent.Error));

        // The opening events match those of a good clip, but the sequence ends in kind 6 where a
        // finished clip ends in 4. Some pictures were shown before that, so the failure came
        // during decoding and not on opening.
        Assert.Equal(new[] { 0, 1, 2, 3, 6 }, Kinds);
        Assert.Equal(VideoEvent.ErrorDecodeFailed, _events[^1].Code);
        Assert.True(_player.framesShown > 0);
    }

    [Fact]
    public void Without_ffmpeg_the_open_fails_with_one_error_and_100()
    {
        // Points at a program that does not exist, which gives the same result as a machine
        // without the tool. The clip itself is good, so the error comes from the missing program.
        VideoTools.FfprobePath = "/nonexistent/ffprobe";
        _media.Play("bars.mp4");
        StepUntil(() => _events.Count > 0);
        Assert.Equal(new[] { (VideoEvent.Error, VideoEvent.ErrorLoadFailed) }, _events);
        Assert.Contains("not installed", Assert.Single(Console.OfType(LogType.Error)).Message);
    }

    [Fact]
    public void An_absolute_path_plays_at_location_0()
    {
        // Goes straight to the VideoPlayer; the path lies outside the persistent folder and is
        // kept unchanged as the source.
        _player.OpenVideo(0, _clips.Bars, autoPlay: true);
        StepUntil(() => Kinds.Contains(VideoEvent.FirstFrameReady));
        Assert.Equal(_clips.Bars, _player.source);
    }

    [Fact]
    public void Auto_play_with_an_empty_path_stays_idle_and_events_without_a_delegate_reach_nobody()
    {
        var go = new GameObject("Idle");
        var player = go.AddComponent<VideoPlayer>();
        var media = go.AddComponent<UIMediaPlayer>();
        media.mediaPlayer = player;
        // No path has been set, so auto-play finds nothing to open and leaves the player
        // unprepared with an empty source.
        media.autoPlay = true;
        EngineLoop.Step(0.02f);
        Assert.False(player.isPrepared);
        Assert.Equal("", player.source);

        media.location = 9;
        media.Play("x.mp4"); // an error event with no delegate set
        EngineLoop.Step(0.02f);
        // The missing delegate swallows only the event; the error still reaches the console, and
        // once.
        Assert.Single(Console.OfType(LogType.Error));

        // This component was never given a mediaPlayer, and Play answers that with an exception
        // instead of an error event.
        Assert.Throws<InvalidOperationException>(() => new GameObject("Bare").AddComponent<UIMediaPlayer>().Play("x.mp4"));
    }
}
