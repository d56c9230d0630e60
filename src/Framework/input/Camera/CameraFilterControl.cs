using System.Collections;
using Engine;
using Engine.UI;
using Tovrell;

/// <summary>
/// A full-screen device-camera preview on the raw image of its own object: it asks for the camera permission,
/// opens the first camera, fits and turns the picture to the screen, and shows it through the beauty filter every
/// second frame. It switches cameras, pauses and resumes, takes and drops a colour look-up table, and captures the
/// screen as JPEG. Scripts poll <see cref="nInitfinish"/> for the start's outcome.
/// </summary>
public class CameraFilterControl : MonoBehaviour
{
    private const string CAMERA_PERMISSION = PreviewFilter.CameraPermission;
    private const int RequestedFrameRate = 12;
    private const int JpegQuality = 100;

    [SerializeField] private float TexelSpacingMultiplier = 4f;
    [SerializeField] private int Sigma = 0;
    [SerializeField] private float TexelSizeMultiplier = 1f;
    [SerializeField] private float UpperThreshold = 0.5f;
    [SerializeField] private float LowerThreshold = 0.1f;
    public float SmoothDegree = 0.8f;
    [SerializeField] private float Intensity = 0.01f;
    public float Brightness = 1.5f;
    public float Saturation = 1.6f;
    public Texture2D? LutTexture;
    public bool IsBackCamera = true;
    public Texture? SrcImage;
    public RenderTexture? DestRT;
    private string deviceName = "";
    private WebCamTexture? tex;
    private RawImage? image;
    private Vector3 imageRotateVec = Vector3.one;
    private Vector3 screenSize = Vector3.one;
    public float width = 150f;
    public float height = 240f;
    public float widthtex;
    public float heighttex;
    public int nInitfinish;
    private int index;

    private void Awake() => image = GetComponent<RawImage>();

    /// <summary>Asks for the camera permission and opens the first camera a frame after the answer.</summary>
    public void StartCamera() => StartCoroutine(PreviewFilter.Start(this, CAMERA_PERMISSION, OpenCamera));

    /// <summary>Holds the camera's pictures; nothing before a camera runs.</summary>
    public void PauseCamera()
    {
        if (tex) tex!.Pause();
    }

    /// <summary>Plays the camera again; nothing before a camera runs.</summary>
    public void ResumeCamera()
    {
        if (tex) tex!.Play();
    }

    /// <summary>Stops the camera and destroys its texture; the preview keeps its last filtered picture.</summary>
    public void StopCamera() => PreviewFilter.Stop(ref tex);

    /// <summary>Captures the whole drawn screen (UI included) as a JPEG at quality 100 and hands the bytes to <paramref name="callback"/>, if any.</summary>
    public void SaveCapture(Action<byte[]>? callback) => StartCoroutine(Capture(callback));

    /// <summary>Switches to the next camera of the device whose name differs from the one in use; nothing before a camera runs or with one camera.</summary>
    public void ChangeCamera()
    {
        if (!tex) return;
        foreach (WebCamDevice device in WebCamTexture.devices)
        {
            if (device.name == deviceName) continue;
            tex!.Stop();
            deviceName = device.name;
            tex.deviceName = device.name;
            tex.Play();
            IsBackCamera = device.isFrontFacing;
            Fit();
            return;
        }
    }

    /// <summary>Takes <paramref name="lut"/> as the colour look-up table; the component owns it from now on, and destroys the table it owned before.</summary>
    public void CameraFilterAdd(Texture2D lut)
    {
        if (LutTexture && !ReferenceEquals(LutTexture, lut)) DestroyImmediate(LutTexture);
        LutTexture = lut;
    }

    /// <summary>Destroys the look-up table; the next filter step runs without the look-up pass.</summary>
    public void CameraFilterRemove()
    {
        if (!LutTexture) return;
        DestroyImmediate(LutTexture);
        LutTexture = null;
    }

    private IEnumerator OpenCamera(bool open)
    {
        yield return null;
        if (!open)
        {
            nInitfinish = 2;
            yield break;
        }
        WebCamDevice[] devices = WebCamTexture.devices;
        if (devices.Length == 0) yield break;
        deviceName = devices[0].name;
        IsBackCamera = devices[0].isFrontFacing;
        // The camera is asked for a portrait picture of the screen: the screen's height across, its width up.
        tex = new WebCamTexture(deviceName, Screen.height, Screen.width, RequestedFrameRate);
        tex.Play();
        bool frame = PreviewFilter.HasFrame(tex);
        nInitfinish = frame ? 1 : 2;
        if (frame)
        {
            Fit();
            SrcImage = tex;
        }
        else
        {
            StopCamera();
            if (image) image!.gameObject.SetActive(false);
            SrcImage = null;
        }
    }

    // Sizes the element to the screen's height at the camera picture's aspect and turns it upright.
    private void Fit()
    {
        if (!tex || !image) return;
        int angle = tex!.videoRotationAngle;
        screenSize.x = Screen.height / PreviewFilter.DesignRatio();
        screenSize.y = screenSize.x / ((float)tex.width / tex.height);
        RectTransform rect = image!.rectTransform;
        rect.sizeDelta = new Vector2(screenSize.x, screenSize.y);
        rect.localRotation = PreviewFilter.Turn(angle);
        imageRotateVec.y = angle < 180 ? 1f : -1f;
        rect.localScale = imageRotateVec;
        width = angle;
        height = imageRotateVec.y;
        widthtex = tex.width;
        heighttex = tex.height;
    }

    private void Update()
    {
        index++;
        if (index <= 1) return;
        index = 0;
        var settings = new PreviewFilterSettings(TexelSpacingMultiplier, Sigma, TexelSizeMultiplier, UpperThreshold, LowerThreshold,
            SmoothDegree, Intensity, Brightness, Saturation, LutTexture ? LutTexture : null);
        if (PreviewFilter.Run(SrcImage, ref DestRT, settings) && image) image!.texture = DestRT;
    }

    // The frame is drawn after the end-of-frame routines, so the capture asked for there arrives a frame later.
    private IEnumerator Capture(Action<byte[]>? callback)
    {
        yield return new WaitForEndOfFrame();
        Texture2D drawn = ScreenCapture.CaptureScreenshotAsTexture();
        yield return null;
        var shot = new Texture2D(Math.Max(1, Screen.width), Math.Max(1, Screen.height), TextureFormat.RGB24, true);
        if (drawn && drawn.width == shot.width && drawn.height == shot.height) shot.SetPixels32(drawn.GetPixels32());
        shot.Apply();
        byte[] jpeg = shot.EncodeToJPG(JpegQuality);
        callback?.Invoke(jpeg);
        DestroyImmediate(shot);
        DestroyImmediate(drawn);
    }

    // A destroyed preview lets go of its camera too: nobody else holds it to stop it.
    private void OnDestroy()
    {
        PreviewFilter.Release(ref DestRT);
        StopCamera();
    }
}
