/*
 * Holds decoded sound in memory and works out its playing time.
 */
namespace Engine;

/// <summary>Sound samples: interleaved 16-bit PCM.</summary>
public sealed class AudioAsset : Asset
{
    public AudioAsset(string name, int sampleRate, int channels, short[] samples) : base(name)
    {
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public short[] Samples { get; }
    /// <summary>
    /// 88200 samples at 44100 Hz in 2 channels last 1 second.
    /// </summary>
    public float Length => SampleRate <= 0 || Channels <= 0 ? 0 : Samples.Length / (float)(SampleRate * Channels);
}
