/*
 * Exercises the audio service without a sound device: tests register generated tones, start them,
 * and move time on with either Mix, which fills a buffer to measure, or Advance. Make supplies a
 * service with a captured log and a list of started sounds, so a test can count errors and plays.
 * The cases cover missing and malformed clips, the limit of sixteen voices, gliding volume
 * changes, and clamping. The last one sends a clip through a WAV file and back.
 */
namespace FreeKick.Engine.Tests.Audio;

public sealed class AudioTests
{
    /// <summary>
    /// Capture starts before the clips are registered, so errors from registration are counted
    /// along with those from playing.
    /// </summary>
    private static (AudioService audio, Log log, List<string> played) Make(params SoundClip[] clips)
    {
        var log = new Log();
        log.StartCapture();
        var audio = new AudioService(log);
        var played = new List<string>();
        audio.Played += (name, _, _) => played.Add(name);
        foreach (var c in clips) audio.Register(c);
        return (audio, log, played);
    }

    /// <summary>
    /// Builds a 440 Hz sine whose peak is about the given level, which lets the tests predict peaks
    /// and sample-to-sample steps.
    /// </summary>
    private static SoundClip Tone(string name, float seconds = 0.5f, float level = 0.9f, SoundGroup group = SoundGroup.Effects, bool loop = false)
    {
        var s = new float[Dsp.Samples(seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = level * MathF.Sin(2 * MathF.PI * 440 * i / AudioService.SampleRate);
        return new SoundClip(name, s, group, loop);
    }

    private static int Errors(Log log) => log.Captured.Count(e => e.Level == LogLevel.Error);

    [Fact]
    public void A_missing_sound_is_one_log_line_and_silence()
    {
        var (audio, log, played) = Make(Tone("kick"));
        Assert.Equal(0, audio.Play("whistle"));
        Assert.Equal(0, audio.Play("whistle"));
        // PlayLoop shares the once-per-name report with Play: three failed calls, one error.
        Assert.Equal(0, audio.PlayLoop("whistle"));
        Assert.Equal(1, Errors(log));
        Assert.Empty(played);
        Assert.NotEqual(0, audio.Play("kick"));
        Assert.Equal(["kick"], played);
    }

    /// <summary>
    /// In order: no samples at all, a NaN, a sample beyond full scale, and an infinity.
    /// </summary>
    public static TheoryData<float[]> BrokenSamples => new() { Array.Empty<float>(), new[] { 0.1f, float.NaN }, new[] { 0.5f, 3f }, new[] { float.PositiveInfinity } };

    [Theory]
    [MemberData(nameof(BrokenSamples))]
    public void A_broken_sound_is_left_out_with_one_log_line_and_plays_as_silence(float[] samples)
    {
        var (audio, log, played) = Make();
        Assert.False(audio.Register(new SoundClip("post", samples)));
        Assert.Equal(0, audio.Play("post"));
        Assert.Equal(0, audio.Play("post"));
        // Registration and both plays together may log one error.
        Assert.Equal(1, Errors(log));
        Assert.Empty(played);
        var out_ = new float[256];
        audio.Mix(out_);
        Assert.All(out_, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_hundred_sounds_in_one_frame_keep_the_voices_bounded_and_the_mix_below_full_scale()
    {
        var (audio, _, played) = Make(Tone("kick", level: 0.95f), Tone("crowd", 2f, 0.5f, SoundGroup.Crowd, loop: true));
        int crowd = audio.PlayLoop("crowd", 0.5f);
        for (int i = 0; i < 100; i++) audio.Play("kick", 1f, 0.5f + i * 0.01f);
        // The loop and 15 kicks fill the 16 voices; each further kick has to replace an earlier
        // kick.
        Assert.Equal(16, audio.ActiveVoices);
        Assert.True(audio.IsPlaying(crowd), "a loop is never cut for a one-shot");
        // One loop plus 100 kicks: Played is raised for each start, including sounds that are cut
        // later.
        Assert.Equal(101, played.Count);
        var buffer = new float[4096];
        audio.Mix(buffer);
        // Fifteen kicks at 0.95 could add up to far more than 1, so a plain sum would not do. The
        // lower bound below rules out passing by being almost silent.
        Assert.True(Dsp.Peak(buffer) < 1f, $"peak {Dsp.Peak(buffer)}");
        Assert.True(Dsp.Peak(buffer) > 0.5f);
    }

    [Fact]
    public void When_every_voice_is_busy_the_quietest_then_the_oldest_is_cut()
    {
        var (audio, _, _) = Make(Tone("a", 5f));
        var ids = new List<int>();
        // Fills all sixteen voices at 0.6, except index 5 at 0.2.
        for (int i = 0; i < 16; i++) ids.Add(audio.Play("a", i == 5 ? 0.2f : 0.6f));
        Assert.All(ids, id => Assert.True(audio.IsPlaying(id), "sixteen sounds play together"));
        int loud = audio.Play("a", 0.9f);
        Assert.False(audio.IsPlaying(ids[5]), "the quietest goes first");
        // With the 0.2 voice gone, the quietest are at 0.6. A newcomer of equal volume still gets
        // in, and age decides that ids[0] makes room.
        int equal = audio.Play("a", 0.6f);
        Assert.False(audio.IsPlaying(ids[0]), "then the oldest of the equally loud");
        Assert.True(audio.IsPlaying(ids[1]));
        Assert.True(audio.IsPlaying(loud) && audio.IsPlaying(equal));
        // Quieter than every playing voice, so it is refused with id 0 and cuts nothing.
        Assert.Equal(0, audio.Play("a", 0.1f));
        Assert.Equal(16, audio.ActiveVoices);
    }

    [Fact]
    public void Without_a_mixer_voices_play_out_in_game_time()
    {
        var (audio, _, _) = Make(Tone("a", 0.5f), Tone("loop", 0.2f, loop: true));
        int a = audio.Play("a");
        int loop = audio.PlayLoop("loop");
        // 0.45 s is short of the clip's 0.5 s and the next 0.1 s passes it, while the 0.2 s loop
        // has wrapped and goes on.
        audio.Advance(0.45f);
        Assert.True(audio.IsPlaying(a));
        audio.Advance(0.1f);
        Assert.False(audio.IsPlaying(a));
        Assert.True(audio.IsPlaying(loop));
        audio.Stop(loop);
        audio.Advance(0.02f);
        Assert.Equal(0, audio.ActiveVoices);
    }

    [Fact]
    public void Mute_and_volume_changes_glide_so_nothing_clicks()
    {
        var (audio, _, _) = Make(Tone("hum", 2f, 0.8f, loop: true));
        audio.HasOutput = true;
        audio.PlayLoop("hum");
        var buffer = new float[8192];
        audio.Mix(buffer);
        // Only the second half is measured, so a fade-in at the start does not lower the reading.
        float before = Dsp.Peak(buffer.AsSpan(4096));
        audio.Muted = true;
        audio.Mix(buffer);
        // The largest step between neighbours stays that of the tone itself (440 Hz at 0.8 is ~0.05).
        float step = 0;
        for (int i = 1; i < buffer.Length; i++) step = MathF.Max(step, MathF.Abs(buffer[i] - buffer[i - 1]));
        // An abrupt mute could jump by up to 0.8 between neighbours, far above this bound.
        Assert.True(step < 0.06f, $"step {step}");
        Assert.True(Dsp.Peak(buffer.AsSpan(4096)) < 1e-6f);
        Assert.True(before > 0.7f);
        audio.Muted = false;
        audio.MasterVolume = 0.5f;
        // The first buffer takes up the glide and the second overwrites it at the settled level:
        // 0.8 × 0.5 = 0.4.
        audio.Mix(buffer);
        audio.Mix(buffer);
        Assert.InRange(Dsp.Peak(buffer), 0.38f, 0.42f);
    }

    /// <summary>
    /// NaN cannot be put in range by comparisons and reads back as full volume; -2 becomes 0, 7
    /// becomes 1, and 0.25 is kept.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(0.25f, 0.25f)]
    public void Volumes_outside_zero_to_one_are_clamped(float set, float expected)
    {
        var (audio, _, _) = Make();
        audio.MasterVolume = set;
        audio.CrowdVolume = set;
        Assert.Equal(expected, audio.MasterVolume);
        Assert.Equal(expected, audio.CrowdVolume);
    }

    [Fact]
    public void A_wav_file_keeps_the_samples_to_sixteen_bits()
    {
        var clip = Tone("t", 0.1f, 0.7f);
        // A fresh GUID keeps runs at the same time from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"freekick-{Guid.NewGuid():N}.wav");
        try
        {
            WavFile.Write(path, clip.Samples);
            var (samples, rate) = WavFile.Read(path);
            Assert.Equal(AudioService.SampleRate, rate);
            Assert.Equal(clip.Samples.Length, samples.Length);
            // One 16-bit step is about 0.00003, so the tolerance allows roughly three steps of
            // rounding.
            for (int i = 0; i < samples.Length; i++) Assert.True(MathF.Abs(samples[i] - clip.Samples[i]) < 1e-4f);
        }
        finally { File.Delete(path); }
    }
}
