using Engine;

namespace Tovrell;

/// <summary>
/// Plays a sprite sheet by moving the main texture's offset from tile to tile at <see cref="fps"/> frames a
/// second on scaled time. Frame 0 is the top-left tile; frames run left to right, then down.
/// </summary>
public class TweenSprite : TweenBase
{
    public int fps = 5;
    public int startIdx;
    public int cols = 1, rows = 1;
    public int totalFrames = 1;
    public bool randomMode;
    public int _curIdx;
    public float _aniTimer;
    public float _timeInterval;
    public System.Random? _rd;
    public Vector2 _tileSize;
    public Material? _material;

    protected override void Start()
    {
        Play();
        InitState();
    }

    /// <summary>Back to the first frame; a sheet whose size is below 1 tile logs an error and stays paused.</summary>
    public void InitState()
    {
        _rd ??= new System.Random(GetInstanceID());
        if (cols < 1 || rows < 1 || totalFrames < 1)
        {
            Debug.LogError($"TweenSprite \"{name}\": cols ({cols}), rows ({rows}) and totalFrames ({totalFrames}) must be at least 1; the sheet stays paused", this);
            _material = null;
            _pause = true;
            return;
        }
        _curIdx = startIdx;
        _timeInterval = 1f / fps;
        _tileSize = new Vector2(1f / cols, 1f / rows);
        _material = GetComponent<Renderer>()!.material;
    }

    /// <summary>Rewinds and pauses; the first frame shows with the next running frame.</summary>
    public override void Stop()
    {
        _startedTime = 0f;
        _pause = true;
        InitState();
    }

    public override void Play()
    {
        // A sheet that failed its checks never runs.
        if (_rd is not null && _material is null) return;
        base.Play();
    }

    protected override void Update()
    {
        base.Update();
        if (_pause || _material is null) return;
        _aniTimer += Time.deltaTime;
        if (_aniTimer > _timeInterval)
        {
            _aniTimer -= _timeInterval;
            if (!randomMode) _curIdx++;
            else if (totalFrames > 1)
            {
                int current = _curIdx;
                while (_curIdx == current) _curIdx = _rd!.Next(totalFrames);
            }
        }
        _curIdx %= totalFrames;
        ShowFrame();
    }

    /// <summary>Steps one frame on and shows it (paused only).</summary>
    public void NextFrame()
    {
        if (!_pause || _material is null) return;
        _curIdx = randomMode ? _rd!.Next(totalFrames) : (_curIdx + 1) % totalFrames;
        ShowFrame();
    }

    /// <summary>Steps one frame back and shows it (paused only).</summary>
    public void PrevFrame()
    {
        if (!_pause || _material is null) return;
        _curIdx = _curIdx - 1 < 0 ? totalFrames - 1 : _curIdx - 1;
        ShowFrame();
    }

    private void ShowFrame()
    {
        int col = _curIdx % cols, row = _curIdx / cols;
        _material!.SetTextureOffset("_MainTex", new Vector2(col * _tileSize.x, (rows - row - 1) * _tileSize.y));
        _material.SetTextureScale("_MainTex", _tileSize);
    }
}
