using System.Diagnostics;
using Lunora.App.Speech;
using Lunora.Desktop.Platform;
using Lunora.Platform.Services;
using Xunit;

namespace Lunora.Desktop.Tests.Speech;

/// <summary>The system's espeak-ng, run as the app runs it, writing its voice into WAV files instead of the speakers.</summary>
public sealed class EspeakSpeechTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lunora-speech-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>The sound's length in seconds from a PCM WAV file's header and the size of its samples.</summary>
    private static double Seconds(byte[] wav)
    {
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        int channels = BitConverter.ToInt16(wav, 22), rate = BitConverter.ToInt32(wav, 24), bits = BitConverter.ToInt16(wav, 34);
        // espeak-ng writes to a pipe-like stream and may leave the sizes in the header at 0x7ffff...: count the bytes after it.
        var samples = wav.Length - 44;
        Assert.True(samples > 0, "The file holds no sound.");
        return samples / (double)(rate * channels * bits / 8);
    }

    [Theory]
    // About two words a second at the app's rate: a short sentence takes seconds, neither nothing nor a minute.
    [InlineData(SpeechVoice.Cantonese, "今日你嘅肺功能讀數係 2.5 L，屬於良好。", 2.0, 10.0)]
    [InlineData(SpeechVoice.English, "Your lung function reading today is 2.5 L, which is good.", 2.0, 8.0)]
    public void Espeak_ng_reads_a_prepared_sentence_in_each_voice_into_a_wav_of_a_plausible_length(SpeechVoice voice, string shown, double min, double max)
    {
        var program = EspeakSpeech.FindProgram("espeak-ng");
        Assert.True(program != null, "espeak-ng is not installed (Debian package espeak-ng); test.sh installs it when run as root.");
        var wav = Path.Combine(folder, voice + ".wav");

        using (var process = Process.Start(EspeakSpeech.Command(program!, voice, wav))!)
        {
            process.StandardInput.Write(SpeechText.Prepare(shown, voice));
            process.StandardInput.Close();
            var errors = process.StandardError.ReadToEnd();
            Assert.True(process.WaitForExit(30_000), "espeak-ng did not finish");
            Assert.True(process.ExitCode == 0, errors);
            Assert.DoesNotContain("voice", errors, StringComparison.OrdinalIgnoreCase);
        }

        var seconds = Seconds(File.ReadAllBytes(wav));
        Assert.InRange(seconds, min, max);
    }
}
