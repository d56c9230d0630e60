/*
 * Runs web requests against a local server while real engine frames advance them. Each test starts
 * the fixture with manualClock: false, sends a request and steps EngineLoop itself, so engine time
 * grows by the delta it passes while the server works in real time. One test follows the order in
 * which a coroutine is resumed, one the time-out and one what an engine reset does to a request
 * still running.
 */
using System.Collections;
using ContentServer.Faults;
using Engine.Networking;
using Engine.Tests.Core;

namespace Engine.Tests.Networking;

/// <summary>Web requests as the game meets them: advanced by engine frames, awaited by routines, timed by the engine clock.</summary>
public sealed class WebRequestLoopTests : EngineTest
{
    public sealed class Runner : MonoBehaviour { }

    /// <summary>
    /// The condition is checked before each frame, so none runs if it already holds. The 20 second
    /// limit is wall time and works even with a delta of 0, while the sleep gives the transfer room
    /// to advance between frames.
    /// </summary>
    private static void StepUntil(Func<bool> done, float delta)
    {
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, "the frames never saw the end");
            Thread.Sleep(1);
            EngineLoop.Step(delta);
        }
    }

    [Fact]
    public async Task A_routine_yielding_the_operation_resumes_after_the_request_ended()
    {
        await using var f = await NetworkFixture.StartAsync(manualClock: false);
        var runner = new GameObject("net").AddComponent<Runner>();
        var seen = new List<string>();
        float progressAtEnd = -1;

        IEnumerator Fetch()
        {
            using var request = WebRequest.Get(f.Url("/hello.txt"));
            var operation = request.SendWebRequest();
            operation.completed += _ => seen.Add("completed");
            yield return operation;
            progressAtEnd = operation.progress;
            seen.Add($"{request.error}|{request.responseCode}|{request.downloadHandler!.text}");
        }

        runner.StartCoroutine(Fetch());
        // Two entries mean that both the completed callback and the rest of the routine have run.
        // Their order in the list then shows that the callback comes before the routine resumes.
        StepUntil(() => seen.Count == 2, 1f / 30);
        Assert.Equal(["completed", "|200|hello, world"], seen);
        Assert.Equal(1f, progressAtEnd);
    }

    [Fact]
    public async Task Time_out_follows_the_engine_clock_of_the_frames()
    {
        await using var f = await NetworkFixture.StartAsync(manualClock: false);
        f.Server.Faults.Add(new FaultRule { Kind = FaultKind.StallAfterHeaders, Path = NetworkFixture.Package });
        using var request = new WebRequest(f.Url(NetworkFixture.Package)) { timeout = 1 };
        var operation = request.SendWebRequest();
        StepUntil(() => request.responseCode != 0, 0f); // frames without time passing: no time-out however long the wait
        // With a time-out of 1 second, the first step brings engine time to 0.6, which is too
        // early, and the second to 1.2, which is past it.
        EngineLoop.Step(0.6f);
        Assert.False(operation.isDone);
        EngineLoop.Step(0.6f);
        Assert.True(operation.isDone);
        Assert.Equal((WebRequestResult.ConnectionError, WebRequest.TimeoutText), (request.result, request.error));
    }

    [Fact]
    public async Task An_engine_reset_aborts_running_requests()
    {
        await using var f = await NetworkFixture.StartAsync(manualClock: false);
        f.Server.Faults.Add(new FaultRule { Kind = FaultKind.StallAfterHeaders, Path = NetworkFixture.Package });
        using var request = new WebRequest(f.Url(NetworkFixture.Package));
        var operation = request.SendWebRequest();
        // No frame runs between the reset and the checks, so the reset itself must end the
        // operation and set the error.
        EngineLoop.ResetForTests();
        Assert.True(operation.isDone);
        Assert.Equal(WebRequest.AbortedText, request.error);
    }
}
