using System.Collections;
using Engine;
using Engine.UI;
using Tovrell;

/// <summary>
/// A device-camera preview of fixed width inside a frame: it opens the first front-facing camera (or the first
/// camera), sizes the raw image and its surrounding frame to the picture's aspect, and shows the picture either
/// through the beauty filter every second frame or directly.
/// </summary>
public class CameraManager : MonoBehaviour
{
    private const string CAMERA_PERMISSION = PreviewFilter.CameraPermission;
    private const int RequestedFrameRate = 15;
    private const int FrameMargin = 4;
    private const int ReferenceWidth = 640;

    public RawImage? SrcImage;
    public GameObject? ParentNode;
    public int front;
    public int width = 160;
    public int height = 214;
    public int CameraWidth = 640;
    public int CameraHeight = 1136;
    private Texture? SrcOrlImage;
    private RenderTexture? DestRT;
    private bool IfOpenBilat = true;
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
    private int index;
    private WebCamTexture? cameraTexture;
    private string cameraName = "";

    /// <summary>Filtered display (true) or the camera picture directly (false); chosen when the camera opens.</summary>
    public void SetIfOpenBilat(bool flag) => IfOpenBilat = flag;

    /// <summary>Asks for the camera permission and opens the chosen camera a frame after the answer.</summary>
    public void StartCamera() => StartCoroutine(PreviewFilter.Start(this, CAMERA_PERMISSION, OpenCamera));

    /// <summary>Stops the camera and destroys its texture.</summary>
    public void StopCamera() => PreviewFilter.Stop(ref cameraTexture);

    private IEnumerator OpenCamera(bool open)
    {
        yield return null;
        if (!open)
        {
            Fail();
            yield break;
        }
        foreach (WebCamDevice device in WebCamTexture.devices)
        {
            if (front == 0 && !device.isFrontFacing) continue;
            cameraName = device.name;
            break;
        }
        if (cameraName.Length == 0)
        {
            Fail();
            yield break;
        }
        cameraTexture = new WebCamTexture(cameraName, CameraWidth, CameraHeight, RequestedFrameRate);
        if (IfOpenBilat) SrcOrlImage = cameraTexture;
        else if (SrcImage) SrcImage!.texture = cameraTexture;
        cameraTexture.Play();
        if (!PreviewFilter.HasFrame(cameraTexture))
        {
            StopCamera();
            Fail();
            yield break;
        }
        if (SrcImage) Fit(SrcImage!, cameraTexture);
    }

    private void Fit(RawImage image, WebCamTexture camera)
    {
        int angle = camera.videoRotationAngle;
        RectTransform rect = image.rectTransform;
        rect.localRotation = PreviewFilter.Turn(angle);
        rect.localScale = new Vector3(1f, angle < 180 ? 1f : -1f, 1f);
        int h;
        float rate;
        if (angle % 180 != 0)
        {
            h = width * camera.width / camera.height;
            rate = SizeRate(h);
            rect.sizeDelta = new Vector2(h * rate, width * rate);
        }
        else
        {
            h = width * camera.height / camera.width;
            rate = SizeRate(h);
            rect.sizeDelta = new Vector2(width * rate, h * rate);
        }
        if (ParentNode && ParentNode!.transform is RectTransform frame)
            frame.sizeDelta = new Vector2(width * rate + FrameMargin, h * rate + FrameMargin);
        // Opaque white: what a tint of 255 in every channel comes to once clamped.
        image.color = Color.white;
    }

    // Stretches a back-camera picture to the screen's height; at least a ratio of 1 so a narrow screen gets a finite size.
    private float SizeRate(int h)
    {
        if (front == 0) return 1f;
        float k = Math.Max(1, Screen.width / ReferenceWidth);
        return k * h > Screen.height ? 1f : Screen.height / (k * h);
    }

    private void Fail()
    {
        if (ParentNode) ParentNode!.SetActive(false);
        if (SrcImage) SrcImage!.gameObject.SetActive(false);
        SrcOrlImage = null;
    }

    private void Update()
    {
        if (!SrcOrlImage || !IfOpenBilat || !cameraTexture) return;
        index++;
        if (index <= 1) return;
        index = 0;
        var settings = new PreviewFilterSettings(TexelSpacingMultiplier, Sigma, TexelSizeMultiplier, UpperThreshold, LowerThreshold,
            SmoothDegree, Intensity, Brightness, Saturation, LutTexture ? LutTexture : null);
        if (PreviewFilter.Run(SrcOrlImage, ref DestRT, settings) && SrcImage) SrcImage!.texture = DestRT;
    }

    // A destroyed preview lets go of its camera too: nobody else holds it to stop it.
    private void OnDestroy()
    {
        PreviewFilter.Release(ref DestRT);
        StopCamera();
    }
}
