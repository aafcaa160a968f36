/*
 * Times the first read of SoundBank.All, then measures an AudioService in steady play. The clips
 * are registered once, a crowd loop is started, and each simulated frame starts some sounds and
 * mixes one buffer, which is what moves the voices on. 5,000 frames run unmeasured before ten
 * blocks are timed and their allocations counted.
 */
using System.Diagnostics;
using FreeKick.Engine;
using FreeKick.Game;

namespace FreeKick.Bench;

/// <summary>Sound: synthesis at start-up, and what playing and mixing cost per frame in steady play.</summary>
public static class SoundReport
{
    public static void Run()
    {
        var sw = Stopwatch.StartNew();
        var clips = SoundBank.All;
        sw.Stop();
        double seconds = clips.Sum(c => c.Duration);
        Console.WriteLine($"sound synthesis: {clips.Count} sounds, {seconds:0.0} s of audio in {SoundBank.SynthesisMs:0} ms (first call, JIT included; done on a worker while the window opens)");

        var audio = new AudioService(new Log()) { HasOutput = true };
        foreach (var c in clips) audio.Register(c);
        audio.PlayLoop(SoundBank.Crowd, 0.5f);
        var buffer = new float[735]; // one 60 Hz frame at 44.1 kHz
        string[] names = [SoundBank.Kick, SoundBank.Bounce, SoundBank.Thud, SoundBank.Net, SoundBank.Coins, SoundBank.Click];
        void Frame(int i)
        {
            // A sound every third frame, a pile of them now and then: the voices fill and are cut.
            if (i % 3 == 0) audio.Play(names[i % names.Length], 0.8f, 1f + (i % 7) * 0.02f);
            // The crowd loop keeps one of the 16 voices and is never cut, so 20 starts overrun the
            // 15 left and bring the search for a voice to cut into the measurement.
            if (i % 97 == 0) for (int k = 0; k < 20; k++) audio.Play(SoundBank.Bounce, 0.3f);
            audio.Mix(buffer);
        }
        for (int i = 0; i < 5000; i++) Frame(i);
        const int N = 60_000;
        var times = new List<double>();
        long bytes = 0;
        for (int block = 0; block < 10; block++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < N / 10; i++) Frame(i);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds / (N / 10));
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Sorted so that the first, sixth and last of the ten block means serve as minimum, median
        // and maximum.
        times.Sort();
        Console.WriteLine($"sound in steady play, a play every third frame and a mix of 735 samples per frame ({audio.ActiveVoices} of {AudioService.MaxVoices} voices busy): {bytes / (double)N:0.00} bytes per frame (goal 0), {times[0]:0.0}/{times[times.Count / 2]:0.0}/{times[^1]:0.0} us per frame min/median/max of 10 blocks");
    }
}
