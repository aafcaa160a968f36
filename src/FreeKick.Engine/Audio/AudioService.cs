using System.Runtime.InteropServices;

namespace FreeKick.Engine.Audio;

/// <summary>
/// Plays named sounds: a fixed set of voices (when all are busy, the quietest, then the oldest, is cut),
/// master and crowd volumes and mute. A host with a sound device pulls mixed samples with <see cref="Mix"/>;
/// with none, voices run out in game time, and every start is reported through <see cref="Played"/>.
/// </summary>
public sealed class AudioService
{
    /// <summary>Samples per second of every clip and of the mix.</summary>
    public const int SampleRate = 44100;
    /// <summary>Voices that sound at once.</summary>
    public const int MaxVoices = 16;
    private const float FadeSeconds = 0.03f;

    private readonly Log _log;
    private readonly Dictionary<string, SoundClip> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private int _nextId = 1;
    private long _order;
    private float _master = 1f, _crowd = 1f;

    [StructLayout(LayoutKind.Auto)]
    private struct Voice
    {
        public SoundClip? Clip;
        public double Position;
        public float Volume, Pitch, Gain;
        public bool Loop, Stopping;
        public int Id;
        public long Order;
    }

    /// <summary>A service with no sounds registered; faults (broken or unknown sounds) go to the log, once per name.</summary>
    public AudioService(Log log) => _log = log;

    /// <summary>0 to 1, every sound.</summary>
    public float MasterVolume { get => _master; set => _master = Clamp01(value); }
    /// <summary>0 to 1, the crowd's sounds on top of the master volume.</summary>
    public float CrowdVolume { get => _crowd; set => _crowd = Clamp01(value); }
    /// <summary>Silences the mix; voices still start and run, so unmuting picks up what is playing.</summary>
    public bool Muted { get; set; }

    /// <summary>True while a host mixes the output; otherwise voices advance with the frame.</summary>
    public bool HasOutput { get; set; }

    /// <summary>Every sound that started: name, volume, pitch (headless runs and tests record it).</summary>
    public event Action<string, float, float>? Played;

    /// <summary>Voices sounding now.</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _voices.Length; i++) if (_voices[i].Clip is not null) n++;
            return n;
        }
    }

    /// <summary>The registered sounds.</summary>
    public IEnumerable<SoundClip> Clips => _clips.Values;

    /// <summary>Whether a playable sound of this name is registered.</summary>
    public bool Has(string name) => _clips.ContainsKey(name);

    /// <summary>Adds or replaces a sound; a broken one is logged once and left out, so it plays as silence.</summary>
    public bool Register(SoundClip clip)
    {
        if (clip.Fault() is { } why)
        {
            _log.Error($"sound \"{clip.Name}\" cannot be played: {why}; it stays silent");
            _reported.Add(clip.Name);
            _clips.Remove(clip.Name);
            return false;
        }
        _clips[clip.Name] = clip;
        return true;
    }

    /// <summary>Starts a one-shot; volume 0 to 1, pitch as a playback rate. Returns a voice id, or 0 for silence.</summary>
    public int Play(string name, float volume = 1f, float pitch = 1f)
    {
        if (!Lookup(name, out var clip)) return 0;
        return Start(clip, volume, pitch, clip.Loop);
    }

    /// <summary>Starts a sound that repeats until <see cref="Stop"/>; loops are never cut for other voices.</summary>
    public int PlayLoop(string name, float volume = 1f)
    {
        if (!Lookup(name, out var clip)) return 0;
        return Start(clip, volume, 1f, loop: true);
    }

    /// <summary>Whether the voice of this id is still sounding (false for 0 and for voices that ended or were cut).</summary>
    public bool IsPlaying(int id) => Find(id) >= 0;

    /// <summary>Changes a playing voice's volume; the mixer glides to it, so nothing clicks.</summary>
    public void SetVolume(int id, float volume)
    {
        int i = Find(id);
        if (i >= 0) _voices[i].Volume = Sanitize(volume, 0f);
    }

    /// <summary>Fades a voice out over a few milliseconds.</summary>
    public void Stop(int id)
    {
        int i = Find(id);
        if (i >= 0) _voices[i].Stopping = true;
    }

    /// <summary>Silences every voice at once, loops included.</summary>
    public void StopAll()
    {
        for (int i = 0; i < _voices.Length; i++) _voices[i] = default;
    }

    private bool Lookup(string name, out SoundClip clip)
    {
        if (_clips.TryGetValue(name, out clip!)) return true;
        // One line per missing name, then silence.
        if (_reported.Add(name)) _log.Error($"sound \"{name}\" is missing; it stays silent");
        return false;
    }

    private int Start(SoundClip clip, float volume, float pitch, bool loop)
    {
        volume = Sanitize(volume, 1f);
        pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1f;
        int slot = -1;
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Clip is null) { slot = i; break; }
        if (slot < 0)
        {
            slot = Victim();
            // Quieter than everything playing: the new sound is the one left out.
            if (slot < 0 || volume * GroupGain(clip.Group) < Loudness(_voices[slot]) - 1e-4f) return 0;
        }
        int id = _nextId++;
        if (_nextId <= 0) _nextId = 1;
        _voices[slot] = new Voice
        {
            Clip = clip, Position = 0, Volume = volume, Pitch = pitch, Gain = 0f,
            Loop = loop, Id = id, Order = _order++,
        };
        Played?.Invoke(clip.Name, volume, pitch);
        return id;
    }

    /// <summary>The quietest one-shot, the oldest among equals; loops stay.</summary>
    private int Victim()
    {
        int best = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Loop) continue;
            if (best < 0) { best = i; continue; }
            float a = Loudness(v), b = Loudness(_voices[best]);
            if (a < b - 1e-4f || (MathF.Abs(a - b) <= 1e-4f && v.Order < _voices[best].Order)) best = i;
        }
        return best;
    }

    private float Loudness(in Voice v) => v.Stopping ? 0f : v.Volume * GroupGain(v.Clip!.Group);

    private float GroupGain(SoundGroup g) => g == SoundGroup.Crowd ? _crowd : 1f;

    private int Find(int id)
    {
        if (id <= 0) return -1;
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Clip is not null && _voices[i].Id == id) return i;
        return -1;
    }

    /// <summary>Without a host's mixer, voices play out in game time (headless runs and tests).</summary>
    public void Advance(float seconds)
    {
        if (HasOutput || !(seconds > 0)) return;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Clip is null) continue;
            if (v.Stopping) { v = default; continue; }
            v.Position += seconds * SampleRate * v.Pitch;
            if (v.Position >= v.Clip.Samples.Length)
            {
                if (v.Loop) v.Position %= v.Clip.Samples.Length;
                else v = default;
            }
        }
    }

    /// <summary>Mixes the playing voices into the buffer (replacing its contents), mono at <see cref="SampleRate"/>.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        if (output.Length == 0) return;
        float master = Muted ? 0f : _master;
        float fadeStep = 1f / (FadeSeconds * SampleRate);
        for (int vi = 0; vi < _voices.Length; vi++)
        {
            ref var v = ref _voices[vi];
            if (v.Clip is null) continue;
            var data = v.Clip.Samples;
            int len = data.Length;
            float target = v.Stopping ? 0f : v.Volume * GroupGain(v.Clip.Group) * master;
            float gain = v.Gain;
            double pos = v.Position, step = v.Pitch;
            bool ended = false;
            for (int i = 0; i < output.Length; i++)
            {
                // Glide towards the target gain: volume changes, mute and stops never click.
                if (gain < target) gain = MathF.Min(target, gain + fadeStep);
                else if (gain > target) gain = MathF.Max(target, gain - fadeStep);
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                int i1 = i0 + 1;
                if (i1 >= len) i1 = v.Loop ? 0 : i0;
                float s = data[i0] + (data[i1] - data[i0]) * frac;
                output[i] += s * gain;
                pos += step;
                if (pos >= len)
                {
                    if (v.Loop) pos -= len;
                    else { ended = true; break; }
                }
                if (v.Stopping && gain <= 0f) { ended = true; break; }
            }
            if (ended) v = default;
            else { v.Position = pos; v.Gain = gain; }
        }
        // Safety: a soft knee above 0.8 keeps a pile of voices below full scale.
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i];
            float a = MathF.Abs(x);
            if (a > 0.8f) output[i] = MathF.Sign(x) * (0.8f + 0.19f * MathF.Tanh((a - 0.8f) / 0.19f));
        }
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    private static float Sanitize(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;
}
