using FreeKick.Engine;
using static FreeKick.Engine.Audio.Dsp;

namespace FreeKick.Game;

/// <summary>
/// Every sound of the game, synthesized from noise, filters and oscillators (no recordings). Made once per
/// process, on whichever thread first asks (the window host makes its world on a worker).
/// </summary>
public static class SoundBank
{
    public const string Kick = "kick", Post = "post", Thud = "thud", Bounce = "bounce", Net = "net";
    public const string Crowd = "crowd", Cheer = "cheer", Groan = "groan", Coins = "coins";
    public const string Click = "click", Toast = "toast", Deny = "deny", Glove = "glove";

    // Made once and only read after: every world of the process shares the same clips.
    private static readonly Lazy<Bank> _all = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    private sealed record Bank(IReadOnlyList<SoundClip> Clips, double Ms);

    /// <summary>Milliseconds the synthesis took (0 until it ran).</summary>
    public static double SynthesisMs => _all.IsValueCreated ? _all.Value.Ms : 0;

    public static IReadOnlyList<SoundClip> All => _all.Value.Clips;

    /// <summary>
    /// Starts the synthesis on a thread of its own (not the pool, whose first task would cost the caller's thread
    /// 10 ms or more), so a window can open meanwhile; <see cref="All"/> waits for it, and rethrows what it threw.
    /// </summary>
    public static void StartInBackground() =>
        new Thread(() =>
        {
            try { _ = _all.Value; }
            catch (Exception) { /* kept by the Lazy: the first reader of All sees it */ }
        })
        { IsBackground = true, Name = "sounds" }.Start();

    private static Bank Build()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        (string name, Func<float[]> make, SoundGroup group, bool loop)[] recipes =
        [
            (Kick, MakeKick, SoundGroup.Effects, false),
            (Post, MakePost, SoundGroup.Effects, false),
            (Thud, MakeThud, SoundGroup.Effects, false),
            (Glove, MakeGlove, SoundGroup.Effects, false),
            (Bounce, MakeBounce, SoundGroup.Effects, false),
            (Net, MakeNet, SoundGroup.Effects, false),
            (Crowd, MakeCrowd, SoundGroup.Crowd, true),
            (Cheer, MakeCheer, SoundGroup.Crowd, false),
            (Groan, MakeGroan, SoundGroup.Crowd, false),
            (Coins, MakeCoins, SoundGroup.Effects, false),
            (Click, MakeClick, SoundGroup.Effects, false),
            (Toast, MakeToast, SoundGroup.Effects, false),
            (Deny, MakeDeny, SoundGroup.Effects, false),
        ];
        // One after the other on the caller's thread: side by side they took a fifth more processor time (the pool's
        // workers spin between items), which a window opening at the same time has to share.
        var clips = new SoundClip[recipes.Length];
        for (int i = 0; i < recipes.Length; i++)
        {
            var r = recipes[i];
            clips[i] = new SoundClip(r.name, r.make(), r.group, r.loop);
        }
        return new Bank(clips, sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>A short low thump: a sine falling from 150 to 50 Hz in 80 ms with a fast decay, and a soft click of noise.</summary>
    private static float[] MakeKick()
    {
        var s = new float[Samples(0.26f)];
        var noise = new Noise(11);
        var hp = Biquad.HighPass(2500);
        var slap = Biquad.BandPass(1700, 1.3f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float f = 150f * MathF.Pow(50f / 150f, MathF.Min(t, 0.08f) / 0.08f);
            phase += 2 * Math.PI * f / Rate;
            float body = MathF.Sin((float)phase) * Attack(t, 0.0015f) * Decay(t, 0.055f);
            float n = noise.Next();
            float click = hp.Process(n) * Decay(t, 0.004f) * 0.3f;
            float leather = slap.Process(n) * Decay(t, 0.012f) * 0.45f;
            s[i] = body + click + leather;
        }
        return Finish(s, 0.82f, 0.0005f, 0.03f);
    }

    /// <summary>A metallic ring: inharmonic partials, each with its own exponential decay, over a short knock.</summary>
    private static float[] MakePost()
    {
        var s = new float[Samples(1.5f)];
        float[] ratio = [1f, 2.32f, 4.25f, 6.63f, 9.38f];
        float[] amp = [1f, 0.62f, 0.42f, 0.28f, 0.18f];
        float[] tau = [0.85f, 0.5f, 0.3f, 0.18f, 0.1f];
        const float f0 = 620f;
        var noise = new Noise(23);
        var lp = Biquad.LowPass(900);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float ring = 0;
            for (int k = 0; k < ratio.Length; k++)
                ring += amp[k] * MathF.Sin(2 * MathF.PI * f0 * ratio[k] * t) * Decay(t, tau[k]);
            // A second, slightly detuned fundamental makes the slow beat of a real tube.
            ring += 0.35f * MathF.Sin(2 * MathF.PI * (f0 + 2.2f) * t) * Decay(t, 0.8f);
            float knock = (0.6f * MathF.Sin(2 * MathF.PI * 150 * t) + lp.Process(noise.Next())) * Decay(t, 0.025f);
            s[i] = (ring * 0.5f + knock) * Attack(t, 0.001f);
        }
        return Finish(s, 0.7f, 0.0005f, 0.08f);
    }

    /// <summary>A dull thud, as on a wall of bodies: a low falling sine and dark noise, both short.</summary>
    private static float[] MakeThud()
    {
        var s = new float[Samples(0.3f)];
        var noise = new Noise(37);
        var lp = Biquad.LowPass(420, 0.9f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float f = 110f * MathF.Pow(0.5f, MathF.Min(t, 0.06f) / 0.06f);
            phase += 2 * Math.PI * f / Rate;
            float body = MathF.Sin((float)phase) * Decay(t, 0.05f);
            float dark = lp.Process(noise.Next()) * Decay(t, 0.03f) * 1.6f;
            s[i] = (body + dark) * Attack(t, 0.002f);
        }
        return Finish(s, 0.75f, 0.001f, 0.04f);
    }

    /// <summary>The ball on a keeper's gloves: a padded slap (mid noise, quickly gone) over a short low knock.</summary>
    private static float[] MakeGlove()
    {
        var s = new float[Samples(0.2f)];
        var noise = new Noise(53);
        var pad = Biquad.BandPass(900, 0.9f);
        var lp = Biquad.LowPass(2400);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float f = 160f * MathF.Pow(0.55f, MathF.Min(t, 0.04f) / 0.04f);
            phase += 2 * Math.PI * f / Rate;
            float knock = MathF.Sin((float)phase) * Decay(t, 0.03f) * 0.7f;
            float n = noise.Next();
            float slap = lp.Process(pad.Process(n)) * Decay(t, 0.014f) * 1.4f;
            s[i] = (knock + slap) * Attack(t, 0.001f);
        }
        return Finish(s, 0.72f, 0.0005f, 0.04f);
    }

    /// <summary>The ball landing on grass: a soft, shorter thud.</summary>
    private static float[] MakeBounce()
    {
        var s = new float[Samples(0.18f)];
        var noise = new Noise(41);
        var lp = Biquad.LowPass(1200);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float f = 95f * MathF.Pow(0.65f, MathF.Min(t, 0.05f) / 0.05f);
            phase += 2 * Math.PI * f / Rate;
            s[i] = (MathF.Sin((float)phase) * Decay(t, 0.035f) + lp.Process(noise.Next()) * Decay(t, 0.015f) * 0.5f) * Attack(t, 0.002f);
        }
        return Finish(s, 0.5f, 0.001f, 0.03f);
    }

    /// <summary>The net: a swish of noise whose band slides down, rustling, over the soft give of the mesh.</summary>
    private static float[] MakeNet()
    {
        var s = new float[Samples(0.75f)];
        var noise = new Noise(53);
        var rustle = new Noise(59);
        var band = new Biquad();
        var hp = Biquad.HighPass(500);
        var slow = Biquad.LowPass(25);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            band.SetBandPass(1200 + 2800 * Decay(t, 0.2f), 0.8f);
            float swish = hp.Process(band.Process(noise.Next()));
            float grain = 0.6f + 4f * MathF.Abs(slow.Process(rustle.Next()));
            float env = Attack(t, 0.035f) * Decay(MathF.Max(0, t - 0.04f), 0.17f);
            float give = MathF.Sin(2 * MathF.PI * 85 * t) * Decay(t, 0.09f) * Attack(t, 0.01f) * 0.25f;
            s[i] = swish * grain * env + give;
        }
        return Finish(s, 0.6f, 0.002f, 0.08f);
    }

    /// <summary>The crowd's murmur: band-passed noise with a babble of syllables and a slow swell; loops seamlessly.</summary>
    private static float[] MakeCrowd()
    {
        var s = CrowdTexture(9f, 71, 1f, 700f, t => 0.8f + 0.12f * MathF.Sin(2 * MathF.PI * 0.09f * t) + 0.08f * MathF.Sin(2 * MathF.PI * 0.23f * t + 1f));
        var loop = MakeLoop(s, 1f);
        Normalize(loop, 0.3f);
        return loop;
    }

    /// <summary>The cheer: a louder, brighter swell of the crowd with whoops and claps, dying away.</summary>
    private static float[] MakeCheer()
    {
        const float len = 3.4f;
        var s = CrowdTexture(len, 83, 1.8f, 1100f, t => MathF.Pow(Attack(t, 0.4f), 1.5f) * (t < 1.3f ? 1f : Decay(t - 1.3f, 0.7f)));
        var noise = new Noise(89);
        var clapBand = Biquad.BandPass(1500, 1.2f);
        float clap = 0;
        uint rng = 97;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float env = Attack(t, 0.4f) * (t < 1.3f ? 1f : Decay(t - 1.3f, 0.7f));
            // Claps: sparse short bursts, denser while the cheer is loud.
            rng = rng * 1664525u + 1013904223u;
            if ((rng >> 8) % 100000 < 70 * env) clap = 1f;
            clap *= 0.9986f;
            float c = clapBand.Process(noise.Next()) * clap * clap * 0.8f;
            // Whoops: a few voices gliding up, each with a gentle vibrato.
            float whoop = 0;
            for (int k = 0; k < 5; k++)
            {
                float f = (380 + 70 * k) * (1 + 0.25f * Attack(t, 0.9f + 0.1f * k)) * (1 + 0.01f * MathF.Sin(2 * MathF.PI * (5 + k) * t));
                whoop += MathF.Sin(2 * MathF.PI * f * t + k) * 0.05f;
            }
            s[i] += (c + whoop) * env;
        }
        return Finish(s, 0.78f, 0.01f, 0.3f);
    }

    /// <summary>The groan: a falling murmur of many low voices, "oh", over a darkening crowd noise.</summary>
    private static float[] MakeGroan()
    {
        const float len = 2.3f;
        var s = new float[Samples(len)];
        var noise = new Noise(101);
        var band = new Biquad();
        var voiceLp = Biquad.LowPass(650, 0.9f);
        float[] f0 = [150, 163, 178, 190, 204, 221, 236, 258];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float fall = 1f - 0.28f * MathF.Min(1f, t / 1.8f);
            band.SetBandPass(650 * fall * fall, 1.1f);
            float murmur = band.Process(noise.Next()) * 1.4f;
            float voices = 0;
            for (int k = 0; k < f0.Length; k++)
            {
                var (sn, cs) = MathF.SinCos(2 * MathF.PI * f0[k] * fall * t + k * 0.7f);
                // sin 2x and sin 3x from sin x and cos x: three harmonics for one call.
                voices += sn + sn * cs + 0.25f * sn * (3 - 4 * sn * sn);
            }
            float v = voiceLp.Process(voices * 0.06f);
            float env = Attack(t, 0.22f) * MathF.Pow(MathF.Max(0, 1f - t / len), 1.4f);
            s[i] = (murmur + v) * env;
        }
        return Finish(s, 0.62f, 0.01f, 0.2f);
    }

    /// <summary>Coins: three bright short tones going up.</summary>
    private static float[] MakeCoins()
    {
        var s = new float[Samples(0.5f)];
        float[] notes = [1568f, 2093f, 2637f];
        for (int n = 0; n < notes.Length; n++) AddBell(s, notes[n], 0.075f * n, 0.085f, 1f - 0.15f * n);
        return Finish(s, 0.55f, 0.0005f, 0.05f);
    }

    private static float[] MakeClick()
    {
        var s = new float[Samples(0.06f)];
        var noise = new Noise(131);
        var band = Biquad.BandPass(4200, 1.5f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            s[i] = (MathF.Sin(2 * MathF.PI * 1400 * t) * Decay(t, 0.008f) + band.Process(noise.Next()) * Decay(t, 0.003f)) * Attack(t, 0.0005f);
        }
        return Finish(s, 0.4f, 0.0003f, 0.01f);
    }

    /// <summary>A soft two-note chime for messages that pop up.</summary>
    private static float[] MakeToast()
    {
        var s = new float[Samples(0.4f)];
        AddBell(s, 880f, 0f, 0.1f, 1f, soft: true);
        AddBell(s, 1175f, 0.09f, 0.12f, 0.9f, soft: true);
        return Finish(s, 0.35f, 0.001f, 0.05f);
    }

    /// <summary>A low double blip: this cannot be done.</summary>
    private static float[] MakeDeny()
    {
        var s = new float[Samples(0.26f)];
        var lp = Biquad.LowPass(900);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float f = t < 0.11f ? 330f : 247f;
            float local = t < 0.11f ? t : t - 0.12f;
            float sq = MathF.Sign(MathF.Sin(2 * MathF.PI * f * t));
            float env = local < 0 ? 0 : Attack(local, 0.004f) * Decay(local, 0.05f);
            s[i] = lp.Process(sq * env);
        }
        return Finish(s, 0.4f, 0.001f, 0.03f);
    }

    /// <summary>Noise through formant bands with a babble of syllables, times an envelope over time.</summary>
    private static float[] CrowdTexture(float seconds, uint seed, float brightness, float centre, Func<float, float> envelope)
    {
        var s = new float[Samples(seconds)];
        var noise = new Noise(seed);
        var babbleNoise = new Noise(seed + 1);
        var b1 = Biquad.BandPass(centre, 0.6f);
        var b2 = Biquad.BandPass(centre * 2.3f, 1.1f);
        var b3 = Biquad.BandPass(centre * 0.45f, 0.8f);
        var babble = Biquad.LowPass(7f);
        var babble2 = Biquad.LowPass(3f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float n = noise.Next();
            float voice = b1.Process(n) + 0.45f * brightness * b2.Process(n) + 0.7f * b3.Process(n);
            float bn = babbleNoise.Next();
            float syllables = 0.7f + 9f * MathF.Abs(babble.Process(bn)) + 6f * babble2.Process(bn);
            s[i] = voice * Math.Clamp(syllables, 0.3f, 1.6f) * envelope(t);
        }
        return s;
    }

    private static void AddBell(float[] s, float hz, float at, float tau, float level, bool soft = false)
    {
        int start = (int)(at * Rate);
        for (int i = start; i < s.Length; i++)
        {
            float t = (float)(i - start) / Rate;
            float ph = 2 * MathF.PI * hz * t;
            float tone = soft ? MathF.Sin(ph) + 0.15f * MathF.Sin(2 * ph)
                              : MathF.Sin(ph) + 0.3f * MathF.Sin(2 * ph) + 0.12f * MathF.Sin(3.01f * ph);
            s[i] += tone * level * Attack(t, 0.001f) * Decay(t, tau);
        }
    }

    private static float[] Finish(float[] s, float peak, float fadeIn, float fadeOut)
    {
        Fade(s, fadeIn, fadeOut);
        Normalize(s, peak);
        return s;
    }
}
