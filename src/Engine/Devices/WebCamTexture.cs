namespace Engine;

/// <summary>
/// A live picture from one of the device's cameras. <see cref="Play"/> opens the camera and delivers a first
/// picture at once (so <see cref="didUpdateThisFrame"/> is true in that frame); later pictures arrive in the
/// early phase of the frames in which they are due. <see cref="Pause"/> keeps the last picture, <see cref="Stop"/>
/// lets go of the camera. Until the first picture the texture is 16 × 16.
/// </summary>
public sealed class WebCamTexture : Texture
{
    private const int PlaceholderSide = 16;

    private Color32[] _pixels = new Color32[PlaceholderSide * PlaceholderSide];
    private int _width = PlaceholderSide, _height = PlaceholderSide;
    private string _deviceName;
    private int _updatedFrame = -1;
    private long _frameIndex;
    private double _nextDue;

    /// <summary>A texture for the first camera of the device, at the camera's own size and rate.</summary>
    public WebCamTexture() : this(string.Empty, 0, 0, 0) { }

    /// <summary>A texture for the camera named <paramref name="deviceName"/>.</summary>
    public WebCamTexture(string deviceName) : this(deviceName, 0, 0, 0) { }

    /// <summary>A texture for the first camera, asking for a size and a rate (0 for the camera's own).</summary>
    public WebCamTexture(int requestedWidth, int requestedHeight, int requestedFPS) : this(string.Empty, requestedWidth, requestedHeight, requestedFPS) { }

    /// <summary>A texture for the camera named <paramref name="deviceName"/>, asking for a size and a rate (0 for the camera's own).</summary>
    public WebCamTexture(string deviceName, int requestedWidth, int requestedHeight, int requestedFPS)
    {
        _deviceName = deviceName ?? string.Empty;
        this.requestedWidth = requestedWidth;
        this.requestedHeight = requestedHeight;
        this.requestedFPS = requestedFPS;
        wrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>The device's cameras in the host's order.</summary>
    public static WebCamDevice[] devices
    {
        get
        {
            IReadOnlyList<CameraSource> sources = CameraDevices.sources;
            var list = new WebCamDevice[sources.Count];
            for (int i = 0; i < list.Length; i++) list[i] = new WebCamDevice(sources[i].name, sources[i].isFrontFacing);
            return list;
        }
    }

    /// <summary>The camera this texture shows; a change takes effect at the next <see cref="Play"/>.</summary>
    public string deviceName
    {
        get => _deviceName;
        set => _deviceName = value ?? string.Empty;
    }

    /// <summary>The width asked for (the camera gives its own size).</summary>
    public int requestedWidth { get; set; }

    /// <summary>The height asked for.</summary>
    public int requestedHeight { get; set; }

    /// <summary>The frame rate asked for; 0 for the camera's own. The camera delivers at most its own rate.</summary>
    public float requestedFPS { get; set; }

    /// <summary>True between <see cref="Play"/> and <see cref="Pause"/> or <see cref="Stop"/>.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>True in a frame in which a new picture arrived.</summary>
    public bool didUpdateThisFrame => _updatedFrame == Time.frameCount && _updatedFrame >= 0;

    /// <summary>Clockwise turn the picture needs to stand upright: 0, 90, 180 or 270 (0 before a camera opened).</summary>
    public int videoRotationAngle { get; private set; }

    /// <inheritdoc/>
    public override int width => _width;

    /// <inheritdoc/>
    public override int height => _height;

    internal CameraSource? source { get; private set; }

    /// <summary>Opens the camera (on first play) and starts the pictures; the first arrives at once. An unknown camera logs an error and delivers nothing.</summary>
    public void Play()
    {
        if (!this) return;
        CameraSource? camera = source is not null && source.name == _deviceName ? source : Resolve();
        if (camera is null)
        {
            Debug.LogError($"WebCamTexture: there is no camera named \"{_deviceName}\"", this);
            return;
        }
        if (!ReferenceEquals(camera, source))
        {
            Release();
            source = camera;
            if (!CameraDevices.IsInUse(camera)) camera.Open();
            _width = camera.width;
            _height = camera.height;
            _pixels = new Color32[_width * _height];
            videoRotationAngle = camera.rotationAngle;
        }
        isPlaying = true;
        CameraDevices.StartDelivering(this);
        double now = Time.unscaledTime;
        Deliver(now);
    }

    /// <summary>Holds the pictures; the last one stays.</summary>
    public void Pause() => isPlaying = false;

    /// <summary>Stops the pictures and lets go of the camera; the last picture stays in the texture.</summary>
    public void Stop()
    {
        isPlaying = false;
        Release();
    }

    /// <summary>The pixels of the last picture, bottom row first, without a copy (for drawing hosts).</summary>
    public ReadOnlySpan<Color32> GetPixelData() => _pixels;

    internal Color32[] PixelArray => _pixels;

    /// <summary>A copy of the last picture's pixels, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    /// <summary>One pixel of the last picture (clamped to the edges).</summary>
    public Color GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)];

    internal void DeliverIfDue(double now)
    {
        if (isPlaying && source is not null && now + 1e-6 >= _nextDue) Deliver(now);
    }

    private void Deliver(double now)
    {
        CameraSource camera = source!;
        camera.Render(_pixels, _frameIndex++, now);
        updateCount++;
        _updatedFrame = Time.frameCount;
        float rate = requestedFPS > 0f ? Math.Min(requestedFPS, camera.frameRate) : camera.frameRate;
        double interval = 1.0 / rate;
        // Keep an even pace, but never try to catch up on pictures missed during a long frame.
        _nextDue = _nextDue + interval > now ? _nextDue + interval : now + interval;
    }

    private CameraSource? Resolve()
    {
        if (_deviceName.Length > 0) return CameraDevices.Find(_deviceName);
        IReadOnlyList<CameraSource> all = CameraDevices.sources;
        if (all.Count == 0) return null;
        _deviceName = all[0].name;
        return all[0];
    }

    private void Release()
    {
        CameraDevices.StopDelivering(this);
        CameraSource? camera = source;
        source = null;
        if (camera is not null && !CameraDevices.IsInUse(camera)) camera.Close();
    }

    /// <summary>Destroying the texture lets go of its camera.</summary>
    protected override void OnObjectDestroyed() => Release();
}
