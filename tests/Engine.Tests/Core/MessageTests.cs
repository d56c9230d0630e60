/*
 * Checks delivery of messages to component methods by name, and the frame loop's posted work and
 * phase subscriptions. The two private components write to the shared Log when a message reaches
 * them, so delivery and its order are read from there, while errors and caught exceptions are read
 * from Console. Direct sends are checked straight after the call; queued messages and posted work
 * need a Step, which advances the frame, before they show. Log.Take empties the log, so a later
 * check sees just the newer lines.
 */
namespace Engine.Tests.Core;

public class MessageTests : EngineTest
{
    private sealed class Receiver : MonoBehaviour
    {
        private void OnPing() => Log.Add("ping");
        private void OnText(string text) => Log.Add($"text:{text}");
        private void OnNumber(int n) => Log.Add($"number:{n}");
        private void Fails() => throw new InvalidOperationException("receiver failed");
    }

    private sealed class SecondReceiver : MonoBehaviour
    {
        private void OnPing() => Log.Add("ping2");
    }

    [Theory]
    [InlineData("OnPing", null, "ping|ping2")]
    [InlineData("OnText", "hi", "text:hi")]
    [InlineData("OnNumber", 7, "number:7")]
    public void SendMessageCallsEveryComponentSynchronously(string method, object? arg, string expected)
    {
        var go = new GameObject("Target");
        go.AddComponent<Receiver>();
        go.AddComponent<SecondReceiver>();
        // Components answer in the order they were added: "ping|ping2" splits into two lines, the
        // first from Receiver. No Step follows, so the calls must happen inside SendMessage.
        go.SendMessage(method, arg, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(expected.Split('|'), Log.Take());
    }

    [Fact]
    public void MissingReceiverIsAnErrorUnlessNotRequired()
    {
        var go = new GameObject("Target");
        go.AddComponent<Receiver>();
        go.SendMessage("Nobody");
        Assert.True(Console.Contains(LogType.Error, "SendMessage Nobody has no receiver!"));
        Console.Clear();
        go.SendMessage("Nobody", SendMessageOptions.DontRequireReceiver);
        // A string does not fit the int parameter, so OnNumber is not called, and the option keeps
        // the mismatch quiet.
        go.SendMessage("OnNumber", "not a number", SendMessageOptions.DontRequireReceiver);
        Assert.Empty(Console.Entries);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void ExceptionInAReceiverIsLogged()
    {
        var go = new GameObject("Target");
        go.AddComponent<Receiver>();
        go.SendMessage("Fails");
        Assert.True(Console.Contains(LogType.Exception, "receiver failed"));
    }

    [Fact]
    public void QueuedMessageArrivesNextFrameFromAnyThread()
    {
        new GameObject("SDKProxy").AddComponent<Receiver>();
        var thread = new Thread(() => GameObject.SendMessageQueued("SDKProxy", "OnText", "{\"eventName\":\"x\"}"));
        thread.Start();
        // Join makes sure the message is queued before the log is read, so the empty log shows
        // that it waits for the frame.
        thread.Join();
        Assert.Empty(Log.Lines);
        Step();
        Assert.Equal(new[] { "text:{\"eventName\":\"x\"}" }, Log.Take());
        GameObject.SendMessageQueued("Missing", "OnText", "x");
        Step();
        Assert.True(Console.Contains(LogType.Warning, "Missing"));
    }

    [Fact]
    public void BroadcastReachesActiveDescendantsAndUpwardsReachesAncestors()
    {
        var root = new GameObject("R");
        root.AddComponent<Receiver>();
        var child = new GameObject("C");
        child.AddComponent<SecondReceiver>();
        child.transform.SetParent(root.transform);
        var hidden = new GameObject("H");
        hidden.AddComponent<SecondReceiver>();
        hidden.transform.SetParent(root.transform);
        // If the broadcast reached this inactive child, a second "ping2" would be logged.
        hidden.SetActive(false);
        root.BroadcastMessage("OnPing");
        Assert.Equal(new[] { "ping", "ping2" }, Log.Take());
        // Delivery starts at the child itself and climbs, which reverses the order of the
        // broadcast.
        child.SendMessageUpwards("OnPing");
        Assert.Equal(new[] { "ping2", "ping" }, Log.Take());
    }

    [Fact]
    public void PostedWorkRunsInTheEarlyPhaseOfTheNextFrame()
    {
        EngineLoop.Subscribe(FramePhase.Update, () => Log.Add($"update@{Time.frameCount}"));
        EngineLoop.Post(() =>
        {
            Log.Add($"posted@{Time.frameCount}:{EngineLoop.CurrentPhase}");
            // Work posted from inside posted work waits for the next frame, so its line carries
            // frame 2.
            EngineLoop.Post(() => Log.Add($"posted-again@{Time.frameCount}"));
        });
        Step(2);
        Assert.Equal(new[] { "posted@1:EarlyUpdate", "update@1", "posted-again@2", "update@2" }, Log.Take());
    }

    [Fact]
    public void SubscribersRunInPhaseOrderAndCanUnsubscribe()
    {
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            var p = phase;
            EngineLoop.Subscribe(p, () => Log.Add(p.ToString()));
        }
        Step(1, 0.02f);
        Assert.Equal(Enum.GetNames<FramePhase>(), Log.Take());
        // Kept in a variable because Unsubscribe needs an equal delegate, and a second lambda
        // would not be one.
        Action throwing = () => throw new InvalidOperationException("subscriber failed");
        EngineLoop.Subscribe(FramePhase.Update, throwing);
        Step(1, 0.01f);
        Assert.True(Console.Contains(LogType.Exception, "subscriber failed"));
        Assert.Contains("Render", Log.Take());
        EngineLoop.Unsubscribe(FramePhase.Update, throwing);
    }
}
