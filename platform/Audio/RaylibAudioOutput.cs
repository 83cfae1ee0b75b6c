using Mirehaul.Platform.Core;
using Raylib_cs;

namespace Mirehaul.Platform.Audio;

/// <summary>
/// The sound device through one raylib float stream (stereo). The stream has two blocks; each
/// frame, every block the device has finished is refilled from the mixer, so the mix runs about
/// one to two blocks (46 to 93 ms) ahead of what is heard. Refills are also held to the real time
/// that passed (with 0.1 % to spare for a device clock running a little fast): a device without a
/// clock of its own, such as ALSA's null device, drains the stream as fast as it is filled and
/// would otherwise race playback ahead of the game.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IDisposable
{
    public const int BlockFrames = 2048;

    private const double ClockSpare = 1.001;
    private const double MaxBudget = 8.0 * BlockFrames;

    private readonly float[] block = new float[BlockFrames * AudioMixer.OutputChannels];
    private AudioStream stream;
    private double budget = 2.0 * BlockFrames; // frames the mix may still run ahead; both blocks start empty

    private RaylibAudioOutput(AudioStream stream) => this.stream = stream;

    public static RaylibAudioOutput? TryOpen(int sampleRate, EngineLog log)
    {
        AlsaMessages.Silenced(Raylib.InitAudioDevice);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("no sound device: running silent");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, AudioMixer.OutputChannels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            log.Warning("the sound device refused a stereo float stream: running silent");
            return null;
        }
        log.Info($"sound: {sampleRate} Hz stereo, blocks of {BlockFrames} frames");
        var output = new RaylibAudioOutput(stream);
        Raylib.PlayAudioStream(stream);
        return output;
    }

    /// <summary>Refills the blocks the device has played (at most both), <paramref name="elapsed"/> real seconds after the last call.</summary>
    public void Pump(AudioMixer mixer, double elapsed)
    {
        budget = Math.Min(budget + elapsed * mixer.SampleRate * ClockSpare, MaxBudget);
        for (int k = 0; k < 2 && budget > 0 && Raylib.IsAudioStreamProcessed(stream); k++)
        {
            mixer.Render(block);
            fixed (float* p = block) Raylib.UpdateAudioStream(stream, p, BlockFrames);
            budget -= BlockFrames;
        }
    }

    public void Dispose()
    {
        Raylib.UnloadAudioStream(stream);
        stream = default;
        Raylib.CloseAudioDevice();
    }
}
