using Microsoft.Xna.Framework.Audio;

namespace Engine.Desktop.Audio;

/// <summary>
/// Plays the engine's mix through the sound device: once per frame, on the main thread, it tops up a short queue
/// of stereo blocks so the device never runs dry while the game runs at its frame rate. Looping, volume,
/// one-shots and panning are the engine mixer's; this only carries the mixed sound out.
/// </summary>
public sealed class DesktopAudioBackend : IAudioBackend, IDisposable
{
    public const int Rate = 44100;

    // Blocks of 1/30 s, three queued: about 0.1 s from the game to the speaker, and room for a slow frame.
    private const int BlockFrames = Rate / 30;
    private const int QueuedBlocks = 3;

    private readonly DynamicSoundEffectInstance _output = new(Rate, AudioChannels.Stereo);
    private readonly float[] _block = new float[BlockFrames * 2];
    // The device copies a block when it is submitted, so one buffer serves every block.
    private readonly byte[] _pcm = new byte[BlockFrames * 2 * 2];

    private DesktopAudioBackend() => _output.Play();

    public int sampleRate => Rate;

    /// <summary>Blocks handed to the device so far.</summary>
    public int BlocksSubmitted { get; private set; }

    /// <summary>
    /// The sound device's backend, or, on a machine that has none, one that mixes at the pace of the frames and
    /// drops the sound (so sounds still end when they should); the warning says why sound is off.
    /// </summary>
    public static IAudioBackend Open()
    {
        if (SoundDevice.Available) return new DesktopAudioBackend();
        Debug.LogWarning(SoundDevice.Warning);
        return new HeadlessAudioBackend(Rate) { keepOutput = false };
    }

    public void OnFrame(AudioMixer mixer, float unscaledDeltaTime)
    {
        while (_output.PendingBufferCount < QueuedBlocks)
        {
            mixer.Mix(_block);
            Pcm16.Write(_block, _pcm);
            _output.SubmitBuffer(_pcm);
            BlocksSubmitted++;
        }
    }

    public void Dispose()
    {
        _output.Stop();
        _output.Dispose();
    }
}
