/*
 * Writes each clip of the sound bank as a WAV file named after the clip and prints its length,
 * peak and RMS, then a total with the synthesis time. Run returns an exit code: 0 once the loop
 * has finished, 1 when a file or path error stops it.
 */
using System.Globalization;
using FreeKick.Engine;
using FreeKick.Game;

namespace FreeKick;

/// <summary>--export-sounds: every synthesized sound as a mono 16-bit WAV file, to listen to or measure.</summary>
internal static class SoundExport
{
    public static int Run(string dir, TextWriter stdout, TextWriter stderr)
    {
        // The try spans the whole loop, so the first failure ends the export and files already
        // written stay.
        try
        {
            Directory.CreateDirectory(dir);
            foreach (var clip in SoundBank.All)
            {
                var path = Path.Combine(dir, clip.Name + ".wav");
                WavFile.Write(path, clip.Samples, clip.SampleRate);
                stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1:0.000} s, peak {2:0.00}, rms {3:0.000}",
                    path, clip.Duration, Dsp.Peak(clip.Samples), Dsp.Rms(clip.Samples)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"FreeKick: cannot write the sounds to {dir}: {e.Message}");
            return 1;
        }
        stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} sounds synthesized in {1:0} ms", SoundBank.All.Count, SoundBank.SynthesisMs));
        return 0;
    }
}
