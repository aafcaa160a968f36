/*
 * Runs the command line in-process with string writers and checks the sounds it reports or
 * exports. The headless tests write a script of timed input lines to a temporary folder, run it,
 * and keep only the output lines that parse as JSON with a "sound" property. The export test reads
 * the WAV files back and measures them. Each test deletes its folder in a finally block, so a
 * failed assertion leaves nothing behind.
 */
using System.Text.Json;

namespace FreeKick.Tests;

/// <summary>The sounds the program puts out: a JSON line for each in headless runs, a WAV file for each on --export-sounds.</summary>
public class SoundOutputTests
{
    [Fact]
    public void Headless_runs_print_a_json_line_for_each_sound()
    {
        var dir = Directory.CreateTempSubdirectory("freekick-sound-").FullName;
        try
        {
            var script = Path.Combine(dir, "win.jsonl");
            File.WriteAllLines(script, FreeKick.LevelTools.LevelCheck.ScriptFor([GameFixture.OpenGoalDrag]).Select(l => l.ToJson()));
            var o = new StringWriter();
            Assert.Equal(0, FreeKick.CommandLine.Run(["--headless", "--script", script, "--after", "4"], o, new StringWriter()));
            var sounds = o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => JsonDocument.Parse(l).RootElement)
                .Where(d => d.TryGetProperty("sound", out _)).ToList();
            // Sequence equality also fixes the property order: "t" comes first, then "sound", with
            // nothing after. An empty list would pass here, but names[0] below would then throw.
            Assert.All(sounds, d => Assert.Equal(["t", "sound"], d.EnumerateObject().Select(p => p.Name)));
            var names = sounds.Select(d => d.GetProperty("sound").GetString()).ToList();
            Assert.Equal(SoundBank.Crowd, names[0]);
            // The filter drops the crowd and any other sound, so each of these four must occur
            // exactly once and in this order.
            Assert.Equal([SoundBank.Kick, SoundBank.Net, SoundBank.Cheer, SoundBank.Coins], names.Where(n => n is SoundBank.Kick or SoundBank.Net or SoundBank.Cheer or SoundBank.Coins));
            // Parsing hides spacing and number format, so this matches the raw text, with one
            // space after each colon and comma.
            Assert.Contains(o.ToString().Split('\n'), l => System.Text.RegularExpressions.Regex.IsMatch(l, "^\\{\"t\": [0-9.]+, \"sound\": \"kick\"\\}$"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Export_sounds_writes_every_sound_as_a_non_silent_wav_of_sensible_length()
    {
        // Only the name is made here. The export has to create the folder itself, which is why the
        // cleanup first checks that it exists.
        var dir = Path.Combine(Path.GetTempPath(), "freekick-export-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = new StringWriter();
            Assert.Equal(0, FreeKick.CommandLine.Run(["--export-sounds", dir], o, new StringWriter()));
            var files = Directory.GetFiles(dir, "*.wav").Select(Path.GetFileNameWithoutExtension).Order().ToList();
            // Both sides are sorted, so a missing clip, an extra file or a duplicate name fails
            // whatever the listing order.
            Assert.Equal(SoundBank.All.Select(c => c.Name).Order(), files);
            foreach (var clip in SoundBank.All)
            {
                var (samples, rate) = WavFile.Read(Path.Combine(dir, clip.Name + ".wav"));
                Assert.Equal(AudioService.SampleRate, rate);
                float seconds = samples.Length / (float)rate;
                Assert.InRange(seconds, 0.03f, 10f);
                Assert.InRange(Dsp.Peak(samples), 0.2f, 0.95f);
                // A single loud spike could satisfy the peak range, so the RMS floor also requires
                // sustained level.
                Assert.True(Dsp.Rms(samples) > 0.02f, clip.Name);
            }
            // The short hits stay short, the crowd is long enough not to be heard repeating.
            Assert.InRange(SoundBank.All.First(c => c.Name == SoundBank.Kick).Duration, 0.1f, 0.4f);
            Assert.True(SoundBank.All.First(c => c.Name == SoundBank.Crowd).Duration >= 5f);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void Headless_sound_lines_follow_the_run_into_the_next_scene_on_the_same_clock()
    {
        var dir = Directory.CreateTempSubdirectory("freekick-sound-").FullName;
        try
        {
            var script = Path.Combine(dir, "switch.jsonl");
            var lines = new[] { FreeKick.Scripting.ScriptLine.KeyPress(0.3, "backspace"), FreeKick.Scripting.ScriptLine.KeyPress(1.0, "enter") }
                .Concat(FreeKick.LevelTools.LevelCheck.ScriptFor([GameFixture.OpenGoalDrag]).Select(l => l with { At = l.At + 2 }));
            File.WriteAllLines(script, lines.Select(l => l.ToJson()));
            var o = new StringWriter();
            Assert.Equal(0, FreeKick.CommandLine.Run(["--headless", "--script", script, "--after", "3"], o, new StringWriter()));
            var sounds = o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => JsonDocument.Parse(l).RootElement)
                .Where(d => d.TryGetProperty("sound", out _))
                .Select(d => (T: d.GetProperty("t").GetDouble(), Name: d.GetProperty("sound").GetString())).ToList();
            // The crowd of each of the three scenes, then the shot in the last one, after the script's drag.
            Assert.Equal(3, sounds.Count(s => s.Name == SoundBank.Crowd));
            Assert.Equal([SoundBank.Kick, SoundBank.Net, SoundBank.Cheer], sounds.Select(s => s.Name).Where(n => n is SoundBank.Kick or SoundBank.Net or SoundBank.Cheer));
            // The kick must carry the shifted time; a clock that restarted with the last scene
            // would report a smaller one.
            Assert.True(sounds.First(s => s.Name == SoundBank.Kick).T > 2.5);
            // Comparing with the sorted copy allows equal times but no step backwards.
            Assert.Equal(sounds.Select(s => s.T).Order(), sounds.Select(s => s.T));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
