namespace FreeKick.Engine.Audio;

/// <summary>Small building blocks for synthesized sounds: noise, filters, envelopes, fades, levels.</summary>
public static class Dsp
{
    /// <summary>The sample rate every helper here assumes.</summary>
    public const int Rate = AudioService.SampleRate;

    /// <summary>The number of samples in this many seconds, at least one.</summary>
    public static int Samples(float seconds) => Math.Max(1, (int)(seconds * Rate));

    /// <summary>Deterministic white noise in [-1, 1] (xorshift), so every run makes the same sounds.</summary>
    public struct Noise(uint seed)
    {
        private uint _s = seed == 0 ? 0x9E3779B9u : seed;

        /// <summary>The next sample.</summary>
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s >> 8) * (2f / 16777216f) - 1f;
        }
    }

    /// <summary>A second-order filter (RBJ cookbook forms); coefficients can change per sample for sweeps.</summary>
    public struct Biquad
    {
        private float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        /// <summary>A low pass at <paramref name="hz"/> (clamped to 10 Hz .. 0.45 of the rate).</summary>
        public static Biquad LowPass(float hz, float q = 0.707f) { var f = new Biquad(); f.SetLowPass(hz, q); return f; }
        /// <summary>A high pass at <paramref name="hz"/>.</summary>
        public static Biquad HighPass(float hz, float q = 0.707f) { var f = new Biquad(); f.SetHighPass(hz, q); return f; }
        /// <summary>A band pass around <paramref name="hz"/> (see <see cref="SetBandPass"/>).</summary>
        public static Biquad BandPass(float hz, float q = 1f) { var f = new Biquad(); f.SetBandPass(hz, q); return f; }

        /// <summary>Turns this into a low pass at <paramref name="hz"/>, keeping the filter's memory (for sweeps).</summary>
        public void SetLowPass(float hz, float q = 0.707f)
        {
            var (cos, alpha) = Prep(hz, q);
            Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        }

        /// <summary>Turns this into a high pass at <paramref name="hz"/>, keeping the filter's memory.</summary>
        public void SetHighPass(float hz, float q = 0.707f)
        {
            var (cos, alpha) = Prep(hz, q);
            Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        }

        /// <summary>Band pass with 0 dB peak gain.</summary>
        public void SetBandPass(float hz, float q = 1f)
        {
            var (cos, alpha) = Prep(hz, q);
            Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
        }

        private static (float cos, float alpha) Prep(float hz, float q)
        {
            float w = 2 * MathF.PI * Math.Clamp(hz, 10f, Rate * 0.45f) / Rate;
            return (MathF.Cos(w), MathF.Sin(w) / (2 * Math.Max(0.05f, q)));
        }

        private void Set(float b0, float b1, float b2, float a0, float a1, float a2)
        {
            _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
        }

        /// <summary>Filters one sample.</summary>
        public float Process(float x)
        {
            float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }

    /// <summary>exp(-t / tau): the decay of a struck thing.</summary>
    public static float Decay(float t, float tau) => MathF.Exp(-t / tau);

    /// <summary>Linear rise over <paramref name="attack"/> seconds, so a sound never starts with a step.</summary>
    public static float Attack(float t, float attack) => attack <= 0 ? 1f : Math.Clamp(t / attack, 0f, 1f);

    /// <summary>Raised-cosine fades at both ends.</summary>
    public static void Fade(float[] s, float inSeconds, float outSeconds)
    {
        int fi = Math.Min(s.Length, (int)(inSeconds * Rate));
        int fo = Math.Min(s.Length, (int)(outSeconds * Rate));
        for (int i = 0; i < fi; i++) s[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fi);
        for (int i = 0; i < fo; i++) s[s.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fo);
    }

    /// <summary>Scales the sound so its largest sample is <paramref name="peak"/> (below full scale).</summary>
    public static void Normalize(float[] s, float peak)
    {
        float max = Peak(s);
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>The largest absolute sample.</summary>
    public static float Peak(ReadOnlySpan<float> s)
    {
        float max = 0;
        foreach (var x in s) max = MathF.Max(max, MathF.Abs(x));
        return max;
    }

    /// <summary>The root mean square level; 0 for no samples.</summary>
    public static float Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0;
        double sum = 0;
        foreach (var x in s) sum += x * (double)x;
        return (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>Blends the tail into the head so a loop joins without a click.</summary>
    public static float[] MakeLoop(float[] s, float crossfadeSeconds)
    {
        int n = Math.Min(s.Length / 2, (int)(crossfadeSeconds * Rate));
        var loop = new float[s.Length - n];
        Array.Copy(s, n, loop, 0, loop.Length);
        for (int i = 0; i < n; i++)
        {
            float w = (float)i / n;
            // Equal-power blend of the tail (fading out) and the head (fading in).
            loop[loop.Length - n + i] = s[s.Length - n + i] * MathF.Cos(w * MathF.PI / 2) + s[i] * MathF.Sin(w * MathF.PI / 2);
        }
        return loop;
    }
}
