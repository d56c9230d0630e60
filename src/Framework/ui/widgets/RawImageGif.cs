using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// An animated GIF on a raw image. Decoded frames wait in <see cref="STATE.READY"/>; the frame loop, a routine of
/// the component, shows them in order for their delays and loops <see cref="loopCount"/> times (0 or less: for ever).
/// The frame textures belong to the component: replacing the data, clearing <see cref="gifTexture"/> or
/// destroying the component releases them.
/// </summary>
public class RawImageGif : RawImage
{
    public enum STATE { NONE = 0, LOADING = 1, READY = 2, PLAYING = 3, PAUSE = 4 }

    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Clamp;
    public bool pauseAnimation;
    [NonSerialized] public List<GifFrame> gifTexList = new();

    public int loopCount { get; private set; }

    public STATE state { get; private set; } = STATE.NONE;

    /// <summary>The shown texture; setting none releases every frame as well.</summary>
    public Texture? gifTexture
    {
        get => texture;
        set
        {
            texture = value;
            if (value == null) ReleaseFrames();
        }
    }

    /// <summary>Decodes GIF bytes into the frame list and makes it ready (playing at once with <paramref name="autoPlay"/>).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a GIF the decoder takes; the old frames are kept.</exception>
    public void SetGifData(byte[] bytes, bool autoPlay)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        GifImage gif = GifDecoder.Decode(bytes, name, filterMode, wrapMode);
        StopAllCoroutines();
        ReleaseFrames(); // new data replaces the old frames instead of leaking their textures
        gifTexList = gif.frames;
        FinishedGetTextureList(gif.loopCount, autoPlay);
    }

    public void FinishedGetTextureList(int loop, bool autoPlay)
    {
        loopCount = loop;
        state = STATE.READY;
        if (gifTexList.Count == 0) Debug.LogError("TargetRenderer or GIF texture is nothing.", this);
        if (autoPlay) StartCoroutine(FrameLoop());
        else if (gifTexList.Count > 0) texture = gifTexList[0].texture;
    }

    public void Play()
    {
        if (state != STATE.READY)
        {
            Debug.LogWarning("State is not READY. state is : " + state, this);
            return;
        }
        StopAllCoroutines();
        StartCoroutine(FrameLoop());
    }

    public void Stop()
    {
        if (state != STATE.PLAYING && state != STATE.PAUSE)
        {
            Debug.Log("State is not PLAYING and PAUSE.", this);
            return;
        }
        StopAllCoroutines();
        state = STATE.READY;
    }

    public void Pause()
    {
        if (state != STATE.PLAYING)
        {
            Debug.Log("State is not PLAYING.", this);
            return;
        }
        pauseAnimation = true;
        state = STATE.PAUSE;
    }

    public void Resume()
    {
        if (state != STATE.PAUSE)
        {
            Debug.Log("State is not PAUSE.", this);
            return;
        }
        pauseAnimation = false;
        state = STATE.PLAYING;
    }

    // Each frame shows for at least one frame even when its delay is 0, and an empty list ends the loop at
    // once: otherwise an endless GIF of such frames would never give the frame back.
    private IEnumerator FrameLoop()
    {
        state = STATE.PLAYING;
        int loops = 0;
        for (int i = 0; ; i++)
        {
            if (gifTexList.Count == 0) yield break;
            if (i >= gifTexList.Count)
            {
                if (loopCount > 0 && ++loops >= loopCount) yield break;
                i = 0;
            }
            GifFrame frame = gifTexList[i];
            texture = frame.texture;
            float due = Time.time + frame.delay;
            do yield return null;
            while (Time.time < due);
            while (pauseAnimation) yield return null;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ReleaseFrames();
    }

    private void ReleaseFrames()
    {
        foreach (GifFrame f in gifTexList)
            if (f.texture) Engine.Object.DestroyImmediate(f.texture);
        gifTexList.Clear();
    }
}
