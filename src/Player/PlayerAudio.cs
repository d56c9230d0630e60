using Engine;
using Engine.Audio;

namespace Player;

/// <summary>The player's sound options: a WAV file as the microphone, and the mix written to a WAV file.</summary>
internal sealed class PlayerAudio : IDisposable
{
    private readonly WavFileSink? _out;

    private PlayerAudio(WavFileSink? output) => _out = output;

    /// <summary>Sets up what the options ask; a problem for the user comes back as text instead.</summary>
    public static PlayerAudio Start(PlayerOptions options, out string? problem)
    {
        problem = null;
        if (options.MicrophonePath is { } micPath)
        {
            try
            {
                AudioClip clip = AudioClip.Decode(File.ReadAllBytes(micPath), Path.GetFileName(micPath));
                Microphone.RegisterDevice(Path.GetFileName(micPath), new ClipMicrophone(clip));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
            {
                problem = $"--microphone {micPath}: {ex.Message}";
                return new PlayerAudio(null);
            }
        }
        WavFileSink? output = null;
        if (options.AudioOutPath is { } outPath)
        {
            output = new WavFileSink(outPath);
            AudioMixer.AddSink(output);
        }
        return new PlayerAudio(output);
    }

    /// <summary>Writes the mix file, when one was asked for.</summary>
    public void Dispose()
    {
        if (_out is null) return;
        AudioMixer.RemoveSink(_out);
        try
        {
            _out.Dispose();
            Console.WriteLine($"player: sound mix of {_out.FramesWritten} frames written to {_out.Path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"player: the sound mix could not be written to {_out.Path}: {ex.Message}");
        }
    }
}
