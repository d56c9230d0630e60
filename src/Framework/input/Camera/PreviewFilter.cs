using System.Collections;
using Engine;
using Engine.Android;

namespace Tovrell;

/// <summary>The settings a camera preview hands the shared beauty filters on every filter step.</summary>
internal readonly record struct PreviewFilterSettings(float TexelSpacingMultiplier, int Sigma, float TexelSizeMultiplier,
    float UpperThreshold, float LowerThreshold, float SmoothDegree, float Intensity, float Brightness, float Saturation, Texture2D? LutTexture);

/// <summary>What the two camera previews share: the camera permission, the wait for a first frame, and the filter step.</summary>
internal static class PreviewFilter
{
    /// <summary>The permission both previews ask for.</summary>
    public const string CameraPermission = "android.permission.CAMERA";

    // The new-frame flag is asked this many times in the frame the camera starts.
    private const int FrameTests = 1000;

    /// <summary>
    /// The start routine: opens at once when the camera permission is granted, else asks for it and opens with the
    /// answer (open = false when refused); then waits one frame.
    /// </summary>
    public static IEnumerator Start(MonoBehaviour owner, string permission, Func<bool, IEnumerator> open)
    {
        if (Permission.HasUserAuthorizedPermission(permission))
            owner.StartCoroutine(open(true));
        else
        {
            var callbacks = new PermissionCallbacks(owner);
            callbacks.PermissionGranted += _ => owner.StartCoroutine(open(true));
            callbacks.PermissionDenied += _ => owner.StartCoroutine(open(false));
            Permission.RequestUserPermission(permission, callbacks);
        }
        yield return null;
    }

    /// <summary>Whether the camera delivered a picture in this frame, asked up to 1000 times without waiting; a picture of size 0 counts as none.</summary>
    public static bool HasFrame(WebCamTexture camera)
    {
        for (int i = 0; i < FrameTests; i++)
            if (camera.didUpdateThisFrame && camera.width > 0 && camera.height > 0) return true;
        return false;
    }

    /// <summary>
    /// One filter step: <paramref name="dest"/> is made screen-sized on first use, the settings go to the shared
    /// filters, and the beauty chain writes it (with the look-up pass while a table is set). False without a source.
    /// </summary>
    public static bool Run(Texture? source, ref RenderTexture? dest, in PreviewFilterSettings settings)
    {
        if (!source) return false;
        if (!dest)
        {
            dest = new RenderTexture(Math.Max(1, Screen.width), Math.Max(1, Screen.height), 0, RenderTextureFormat.Default) { useMipMap = false };
            dest.Create();
        }
        BilateralFilter.GetInstance().TexelSpacingMultiplier = settings.TexelSpacingMultiplier;
        CannyEdgeDetectionFilter canny = CannyEdgeDetectionFilter.GetInstance();
        canny.Sigma = settings.Sigma;
        canny.TexelSizeMultiplier = settings.TexelSizeMultiplier;
        canny.UpperThreshold = settings.UpperThreshold;
        canny.LowerThreshold = settings.LowerThreshold;
        CombinationBilateralCanny.GetInstance().SmoothDegree = settings.SmoothDegree;
        AdjustHSB.GetInstance().Intensity = settings.Intensity;
        BeautifyFilter beauty = BeautifyFilter.GetInstance();
        beauty.Brightness = settings.Brightness;
        beauty.Saturation = settings.Saturation;
        LutifyFilter.GetInstance().LookupTexture = settings.LutTexture;
        beauty.ProcessImage(source!, dest!, false, settings.LutTexture);
        return true;
    }

    /// <summary>The smaller whole ratio of the screen to the design size, at least 1 so a small screen still gets a finite size.</summary>
    public static int DesignRatio() =>
        Math.Max(1, Math.Min(Screen.width / GameDefine.DefaultScreenWidth, Screen.height / GameDefine.DefaultScreenHeight));

    /// <summary>The turn that stands a camera picture upright on screen: its angle about the backward axis.</summary>
    public static Quaternion Turn(int angle) => Quaternion.AngleAxis(angle, new Vector3(0f, 0f, -1f));

    /// <summary>Stops and destroys a camera texture at once; false when there was none.</summary>
    public static bool Stop(ref WebCamTexture? camera)
    {
        if (camera is null) return false;
        if (camera) camera.Stop();
        Engine.Object.DestroyImmediate(camera);
        camera = null;
        return true;
    }

    /// <summary>Lets go of a preview's output texture.</summary>
    public static void Release(ref RenderTexture? dest)
    {
        if (dest)
        {
            dest!.Release();
            Engine.Object.DestroyImmediate(dest);
        }
        dest = null;
    }
}
