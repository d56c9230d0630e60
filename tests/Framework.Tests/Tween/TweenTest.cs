using Engine;
using Tovrell;

namespace Framework.Tests.Tween;

/// <summary>A fresh engine whose frames are stepped by hand at a chosen frame time.</summary>
[Collection(Framework.Tests.Core.CoreCollection.Name)]
public abstract class TweenTest : IDisposable
{
    protected TweenTest()
    {
        FrameworkState.Reset();
    }

    protected static void Step(float dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Step(dt);
    }

    /// <summary>A tween that records what the clock hands to <see cref="TweenBase.Run"/>.</summary>
    public sealed class Probe : TweenBase
    {
        public readonly List<(float RunTime, float Percent)> Runs = new();

        public override void Run(float runTime, float frameTime) => Runs.Add((runTime, _percent));
    }

    protected static T Make<T>(Action<T>? setup = null, string name = "fx") where T : Component
    {
        var go = new GameObject(name);
        go.SetActive(false);
        T c = go.AddComponent<T>();
        setup?.Invoke(c);
        go.SetActive(true);
        return c;
    }

    public virtual void Dispose() => FrameworkState.Reset();
}
