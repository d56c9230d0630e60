using Engine;

/// <summary>
/// The story-playback clock: while playing and not paused it turns frame time into frames of
/// <see cref="UpdateTime"/> seconds (1/30 by default), calling <see cref="UpdateFrame"/> with each new frame; a slow
/// frame catches up with several ticks in a row.
/// </summary>
public class PlotTimerControl : MonoBehaviour
{
    public static PlotTimerControl? instance;

    public int frame;
    public float playTime;
    public Action<int>? UpdateFrame;
    public float UpdateTime = 0.033333335f;
    public bool isPlay;
    public bool isPause;

    private void Awake() => instance = this;

    private void Update()
    {
        if (!isPlay || isPause) return;
        playTime += Time.deltaTime;
        // Both values are read again after every callback, so the callback may end the catch-up. A frame length
        // of 0 or less ticks not at all (it would never leave this loop).
        while (UpdateTime > 0f && playTime > UpdateTime)
        {
            playTime -= UpdateTime;
            frame++;
            UpdateFrame?.Invoke(frame);
        }
    }

    public void StartPlay()
    {
        if (isPlay) return;
        isPlay = true;
        frame = 0;
        playTime = 0f;
        UpdateFrame?.Invoke(0);
    }

    public void EndPlay()
    {
        if (!isPlay) return;
        isPlay = false;
        frame = 0;
        playTime = 0f;
    }

    public void PausePlay() => isPause = true;

    public void ResumePlay() => isPause = false;

    /// <summary>Jumps to frame <paramref name="frame"/>; the next tick reports the one after it.</summary>
    public void SetPlayFrame(int frame) => this.frame = frame;

    internal static void ResetState() => instance = null;
}
