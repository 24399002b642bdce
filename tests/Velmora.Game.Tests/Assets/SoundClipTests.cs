/*
 * Checks the game's sound clips as raw bytes, without playing them. One test walks the WAV header
 * of a named clip field by field, decodes the body into samples and judges their length, loudness
 * and smoothness. The other makes sure that clips differ from one another and that unknown names
 * are refused alike by Has, Samples and Wav.
 */
using System.Buffers.Binary;
using System.Text;
using Velmora.Game.Assets;

namespace Velmora.Game.Tests.Assets;

public class SoundClipTests
{
    public static TheoryData<string> Clips() =>
        ["bidAudio", "passAudio", "playCardAudio", "gaspAudio", "partnerAudio", "collectCardsAudio", "failAudio", "bigWinAudio", "clickAudio"];

    [Theory]
    [MemberData(nameof(Clips))]
    public void EachClipIsAShortCleanMonoWav(string name)
    {
        Assert.True(SoundClips.Has(name));
        var wav = SoundClips.Wav(name)!;
        var w = wav.AsSpan();
        Assert.Equal("RIFF", Encoding.ASCII.GetString(w[..4]));
        // The RIFF size leaves out its own four bytes and the four of the tag before it, hence 8
        // less than the array.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(w[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(w[8..16]));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(w[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(w[20..]));          // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(w[22..]));          // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(w[24..]));
        // Bytes per second: 44100 samples * 1 channel * 2 bytes. The next two fields, 2 bytes per
        // frame and 16 bits per sample, must agree with it.
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(w[28..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(w[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(w[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(w[36..40]));
        var dataLength = BinaryPrimitives.ReadInt32LittleEndian(w[40..]);
        // The header takes exactly 44 bytes, so the data chunk must run to the end with nothing
        // after it.
        Assert.Equal(wav.Length - 44, dataLength);

        var samples = new short[dataLength / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(w[(44 + 2 * i)..]);
        // The file body must carry the same numbers that Samples gives, so the two ways of getting
        // a clip cannot drift apart.
        Assert.Equal(SoundClips.Samples(name), samples);
        Assert.InRange(samples.Length / 44100.0, 0.1, 1.5);

        // Loud enough to hear, never at full scale, centred, and silent at both ends (no clicks).
        var peak = samples.Max(s => Math.Abs((int)s));
        // Samples are widened to int first because Math.Abs throws on the lowest short. The extra
        // 1 leaves room for rounding at the upper limit.
        Assert.InRange(peak, 16000, (int)(32767 * SoundClips.Peak) + 1);
        Assert.True(Math.Abs(samples.Average(s => (double)s)) < 600);
        Assert.True(Math.Abs((int)samples[0]) < 200 && Math.Abs((int)samples[^1]) < 200);
        // No step between neighbouring samples anywhere near full scale.
        for (var i = 1; i < samples.Length; i++) Assert.True(Math.Abs(samples[i] - samples[i - 1]) < 30000);
    }

    [Fact]
    public void ClipsDifferAndUnknownNamesGiveNone()
    {
        // Arrays compare by reference, so Distinct on the bytes themselves would never find a
        // repeat; hashing to text compares the content.
        Assert.Equal(SoundClips.Names.Count, SoundClips.Names.Select(n => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(SoundClips.Wav(n)!))).Distinct().Count());
        // Lookup has to be exact: wrong case and a trailing blank are refused just like an empty
        // or unknown name.
        foreach (var bad in new[] { "", "bidaudio", "winAudio", "bidAudio " })
        {
            Assert.False(SoundClips.Has(bad));
            Assert.Null(SoundClips.Samples(bad));
            Assert.Null(SoundClips.Wav(bad));
        }
    }
}
