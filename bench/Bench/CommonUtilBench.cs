using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Tovrell;

namespace Bench;

/// <summary>
/// 100 name tags placed in one frame through <see cref="CommonUtil.FixUIPositionByScenePoistion"/> (scene camera,
/// tags on a camera canvas), against the baseline of the same three engine calls written inline (world to
/// screen, screen to the tag's plane, set the position). Goal: at most 1.1 times the inline calls, 0 bytes
/// allocated.
/// </summary>
[MemoryDiagnoser]
public class CommonUtilBench
{
    private const int Count = 100;

    private Camera _scene = null!, _ui = null!;
    private readonly Transform[] _targets = new Transform[Count];
    private readonly RectTransform[] _tags = new RectTransform[Count];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        Screen.SetSize(1280, 720);
        UIScreen.SetSize(1280, 720);
        _scene = new GameObject("scene camera").AddComponent<Camera>();
        _ui = new GameObject("ui camera").AddComponent<Camera>();
        var canvasObject = new GameObject("tags", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = _ui;
        canvas.planeDistance = 10f;
        for (int i = 0; i < Count; i++)
        {
            _targets[i] = new GameObject("role " + i).transform;
            _targets[i].position = new Vector3(i % 10 - 5f, i / 10 - 5f, 20f + i);
            var tag = new GameObject("tag " + i, typeof(RectTransform));
            tag.transform.SetParent(canvasObject.transform, false);
            _tags[i] = (RectTransform)tag.transform;
        }
        Canvas.ForceUpdateCanvases();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    [Benchmark(Baseline = true)]
    public Vector3 InlineEngineCalls()
    {
        for (int i = 0; i < Count; i++)
        {
            Vector3 screen = _scene.WorldToScreenPoint(_targets[i].position + new Vector3(0f, 2f, 0f));
            if (RectTransformUtility.ScreenPointToWorldPointInRectangle(_tags[i], new Vector2(screen.x, screen.y), _ui, out Vector3 world))
                _tags[i].position = world;
        }
        return _tags[Count - 1].position;
    }

    [Benchmark]
    public Vector3 NameTagsThroughCommonUtil()
    {
        for (int i = 0; i < Count; i++)
            CommonUtil.FixUIPositionByScenePoistion(_scene, _ui, _targets[i], _tags[i], 0f, 2f, 0f);
        return _tags[Count - 1].position;
    }
}
