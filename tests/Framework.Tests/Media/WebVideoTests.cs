/*
 * Plays video through VideoPlayer from the test's local HTTP server and compares the events it
 * raises. WriteFile places a clip on the server, OpenVideo starts loading, and StepUntil runs
 * frames until a closing event arrives. Handlers are attached before OpenVideo so that no early
 * event is lost.
 */
using Engine;
using Engine.Video;
using Framework.Tests.RemoteConfig;

namespace Framework.Tests.Media;

public sealed class WebVideoTests : RemoteTest, IClassFixture<VideoClips>
{
    private readonly VideoClips _clips;

    public WebVideoTests(VideoClips clips) => _clips = clips;

    [Fact]
    public void Location_0_streams_an_http_url_through_ffmpeg()
    {
        WriteFile("video/bars.mp4", File.ReadAllBytes(_clips.Bars));
        var player = new GameObject("Video").AddComponent<VideoPlayer>();
        var kinds = new List<int>();
        player.EventReceived += (_, kind, _) => kinds.Add(kind);

        player.OpenVideo(0, "http://" + Server.HostAndPort + "/video/bars.mp4", autoPlay: true);
        // Waiting for an error as well ends a failed run promptly. Stall events are then filtered
        // out, because their number depends on how fast the data arrives.
        StepUntil(() => kinds.Contains(VideoEvent.FinishedPlaying) || kinds.Contains(VideoEvent.Error), delta: 0.02f);

        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, kinds.Where(k => k is not (VideoEvent.Stalled or VideoEvent.Unstalled)));
        Assert.Equal(10, player.framesShown);
    }

    [Fact]
    public void A_missing_page_of_the_server_is_a_load_failure()
    {
        var player = new GameObject("Video").AddComponent<VideoPlayer>();
        var events = new List<(int, int)>();
        player.EventReceived += (_, kind, code) => events.Add((kind, code));
        player.OpenVideo(0, "http://" + Server.HostAndPort + "/video/none.mp4", autoPlay: true);
        StepUntil(() => events.Count > 0);
        Assert.Equal(new[] { (VideoEvent.Error, VideoEvent.ErrorLoadFailed) }, events);
    }
}
