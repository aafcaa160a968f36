using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The poses of what moves in a shot (the ball, the kicker, the figures of the map, the nets), one row per fixed
/// step, in buffers made once: a ring that keeps the latest <see cref="Capacity"/> steps of up to
/// <see cref="Width"/> transforms. Track 0 is the ball.
/// </summary>
public sealed class ReplayTape
{
    /// <summary>Where a track's transform belongs: a rebuilt map finds its figures again by path.</summary>
    public enum Owner : byte { Ball, Kicker, Map }

    /// <summary>Rows (fixed steps) kept, and transforms followed at most.</summary>
    public int Capacity { get; }
    public int Width { get; }
    private readonly Vector3[] _pos;
    private readonly Quaternion[] _rot;
    private readonly double[] _times;
    private readonly Transform?[] _targets;
    private readonly Owner[] _owners;
    private readonly string?[] _paths;
    private int _start, _count, _tracks;

    public ReplayTape(int capacity, int width)
    {
        Capacity = Math.Max(2, capacity);
        Width = Math.Max(1, width);
        _pos = new Vector3[Capacity * Width];
        _rot = new Quaternion[Capacity * Width];
        _times = new double[Capacity];
        _targets = new Transform?[Width];
        _owners = new Owner[Width];
        _paths = new string?[Width];
    }

    /// <summary>Rows kept.</summary>
    public int Count => _count;
    public int Tracks => _tracks;
    /// <summary>The map template the shot was played on.</summary>
    public string? MapPath { get; internal set; }
    /// <summary>Game time the ball left the foot (NaN until it did) and met the goal (NaN without a goal).</summary>
    public double OpenAt { get; internal set; } = double.NaN;
    public double GoalAt { get; internal set; } = double.NaN;
    /// <summary>Where the goal the ball went into has its mouth (the replay camera frames the flight towards it).</summary>
    public Vector3 GoalMouth { get; internal set; }

    public double FirstTime => _count == 0 ? double.NaN : _times[_start];
    public double LastTime => _count == 0 ? double.NaN : _times[(_start + _count - 1) % Capacity];
    public double TimeAt(int row) => _times[(_start + row) % Capacity];

    public Transform? Target(int track) => _targets[track];
    public Owner OwnerOf(int track) => _owners[track];
    public string? PathOf(int track) => _paths[track];

    /// <summary>The pose of a track at a kept row.</summary>
    public (Vector3 position, Quaternion rotation) Pose(int row, int track)
    {
        int i = (_start + row) % Capacity * Width + track;
        return (_pos[i], _rot[i]);
    }

    /// <summary>Starts a new tape: no rows, no tracks.</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
        _tracks = 0;
        Array.Clear(_targets);
        Array.Clear(_paths);
        MapPath = null;
        OpenAt = double.NaN;
        GoalAt = double.NaN;
    }

    /// <summary>Adds a transform to follow; false when the tape is full.</summary>
    public bool Track(Transform t, Owner owner)
    {
        if (_tracks == Width) return false;
        _owners[_tracks] = owner;
        _targets[_tracks++] = t;
        return true;
    }

    /// <summary>One row: the local pose of every track now (a track whose object has gone keeps its last pose).</summary>
    public void Record(double time)
    {
        int row;
        if (_count < Capacity) row = (_start + _count++) % Capacity;
        else { row = _start; _start = (_start + 1) % Capacity; }
        _times[row] = time;
        int b = row * Width;
        int prev = _count > 1 ? (row + Capacity - 1) % Capacity * Width : -1;
        for (int k = 0; k < _tracks; k++)
        {
            var t = _targets[k];
            if (t is not null && t.IsAlive)
            {
                _pos[b + k] = t.localPosition;
                _rot[b + k] = t.localRotation;
            }
            else if (prev >= 0)
            {
                _pos[b + k] = _pos[prev + k];
                _rot[b + k] = _rot[prev + k];
            }
        }
    }

    /// <summary>The rows at and after <paramref name="time"/> and the share of the way between them (clamped to the tape).</summary>
    public (int row, float u) Find(double time)
    {
        if (_count <= 1 || time <= FirstTime) return (0, 0f);
        if (time >= LastTime) return (_count - 1, 0f);
        int lo = 0, hi = _count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (TimeAt(mid) <= time) lo = mid; else hi = mid;
        }
        double a = TimeAt(lo), span = TimeAt(hi) - a;
        return (lo, span > 0 ? (float)((time - a) / span) : 0f);
    }

    /// <summary>The pose of a track at a time between rows.</summary>
    public (Vector3 position, Quaternion rotation) Sample(int track, double time)
    {
        var (row, u) = Find(time);
        var a = Pose(row, track);
        if (u <= 0f || row + 1 >= _count) return a;
        var b = Pose(row + 1, track);
        return (Vector3.Lerp(a.position, b.position, u), Quaternion.Slerp(a.rotation, b.rotation, u));
    }

    /// <summary>Names every track by its path below its owner, while the objects still stand (once a goal is kept).</summary>
    internal void NameTracks(Transform? mapRoot, Transform? kickerRoot)
    {
        for (int k = 0; k < _tracks; k++)
        {
            var t = _targets[k];
            var root = _owners[k] switch { Owner.Map => mapRoot, Owner.Kicker => kickerRoot, _ => null };
            _paths[k] = t is not null && root is not null ? PathBelow(t, root) : null;
        }
    }

    private static string? PathBelow(Transform t, Transform root)
    {
        if (t == root) return "";
        var names = new List<string>();
        for (var p = t; p is not null; p = p.parent)
        {
            if (p == root) { names.Reverse(); return string.Join('/', names); }
            names.Add(p.gameObject.name);
        }
        return null;
    }

    /// <summary>Copies another tape into this one (the shot being recorded becomes the goal kept to watch again).</summary>
    internal void CopyFrom(ReplayTape other)
    {
        int n = Math.Min(other._count, Capacity), w = Math.Min(other._tracks, Width);
        _start = 0;
        _count = n;
        _tracks = w;
        int skip = other._count - n;
        for (int r = 0; r < n; r++)
        {
            int src = (other._start + skip + r) % other.Capacity;
            _times[r] = other._times[src];
            Array.Copy(other._pos, src * other.Width, _pos, r * Width, w);
            Array.Copy(other._rot, src * other.Width, _rot, r * Width, w);
        }
        Array.Clear(_targets);
        Array.Clear(_paths);
        Array.Copy(other._targets, _targets, w);
        Array.Copy(other._owners, _owners, w);
        Array.Copy(other._paths, _paths, w);
        MapPath = other.MapPath;
        OpenAt = other.OpenAt;
        GoalAt = other.GoalAt;
        GoalMouth = other.GoalMouth;
    }
}
