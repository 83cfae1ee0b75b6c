using Mirehaul.Platform.Core;
using Raylib_cs;

namespace Mirehaul.Platform.Audio;

/// <summary>
/// The sound device through one raylib float stream (stereo). The stream has two blocks; each
/// frame, every block the device has finished is refilled from the mixer, so the mix runs about
/// one to two blocks (46 to 93 ms) ahead of what is heard.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IDisposable
{
    public const int BlockFrames = 2048;

    private readonly float[] block = new float[BlockFrames * AudioMixer.OutputChannels];
    private AudioStream stream;

    private RaylibAudioOutput(AudioStream stream) => this.stream = stream;

    public static RaylibAudioOutput? TryOpen(int sampleRate, EngineLog log)
    {
        Raylib.InitAudioDevice();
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

    /// <summary>Refills the blocks the device has played (at most both).</summary>
    public void Pump(AudioMixer mixer)
    {
        for (int k = 0; k < 2 && Raylib.IsAudioStreamProcessed(stream); k++)
        {
            mixer.Render(block);
            fixed (float* p = block) Raylib.UpdateAudioStream(stream, p, BlockFrames);
        }
    }

    public void Dispose()
    {
        Raylib.UnloadAudioStream(stream);
        stream = default;
        Raylib.CloseAudioDevice();
    }
}
