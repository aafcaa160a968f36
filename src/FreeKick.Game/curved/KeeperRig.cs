/*
 * Turns clip curves into local poses for the limbs. Bind comes first, because it sizes the arrays
 * and maps curves to parts. In each step Sample fills the working pose, MixIn and
 * BlendFromSnapshot may then alter it in place, and Write sends it to the transforms and records
 * it as shown. Snapshot keeps that shown pose as the start of the next blend.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The keeper's limbs, posed from his clips in arrays and written once per step: his rest pose, then a clip's keys,
/// then a blend from the pose shown before a switch.
/// </summary>
internal sealed class KeeperRig
{
    private Transform[] m_parts = [];
    /// <summary>
    /// All pose arrays share one index, the part's place in m_parts.
    /// </summary>
    private Vector3[] m_restPos = [], m_pos = [], m_fromPos = [], m_shownPos = [];
    private Quaternion[] m_restRot = [], m_rot = [], m_fromRot = [], m_shownRot = [];
    private Vector3[] m_mixPos = [];
    private Quaternion[] m_mixRot = [];
    // Per clip, per curve: twice the part's index, plus one for a rotation (-1: nothing of his).
    private readonly Dictionary<AnimationClip, int[]> m_curveParts = new(ReferenceEqualityComparer.Instance);

    public void Bind(Transform root, AnimationClip?[] clips)
    {
        var parts = new List<Transform>();
        foreach (var clip in clips)
        {
            if (clip is null || m_curveParts.ContainsKey(clip)) continue;
            var map = new int[clip.curves.Count];
            for (int i = 0; i < map.Length; i++)
            {
                var path = clip.curves[i].path;
                // A curve with an empty path would move the root itself; it is dropped, as
                // Keeper.Pose places the root.
                var t = path.Length == 0 ? null : root.Find(path);
                int kind = clip.curves[i].property switch { "position" => 0, "rotation" => 1, _ => -1 };
                if (t is null || kind < 0) { map[i] = -1; continue; }
                int k = parts.IndexOf(t);
                if (k < 0) { k = parts.Count; parts.Add(t); }
                // Part 3's rotation is stored as 2 * 3 + 1 = 7; SampleInto gets back 7 & 1 = 1
                // (rotation) and 7 >> 1 = 3.
                map[i] = 2 * k + kind;
            }
            m_curveParts[clip] = map;
        }
        m_parts = parts.ToArray();
        int n = m_parts.Length;
        m_restPos = new Vector3[n]; m_pos = new Vector3[n]; m_fromPos = new Vector3[n]; m_shownPos = new Vector3[n];
        m_restRot = new Quaternion[n]; m_rot = new Quaternion[n]; m_fromRot = new Quaternion[n]; m_shownRot = new Quaternion[n];
        m_mixPos = new Vector3[n]; m_mixRot = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            // Shown starts as the rest pose, so a Snapshot before the first Write still has a
            // valid pose.
            m_restPos[i] = m_shownPos[i] = m_parts[i].localPosition;
            m_restRot[i] = m_shownRot[i] = m_parts[i].localRotation;
        }
    }

    public void Sample(AnimationClip? clip, float time, WrapMode wrap) => SampleInto(clip, time, wrap, m_pos, m_rot);

    /// <summary>Blends another clip (of the same length and wrap) into the pose sampled: <paramref name="weight"/> of it.</summary>
    public void MixIn(AnimationClip? clip, float time, float weight)
    {
        if (clip is null) return;
        // Needs its own arrays, since SampleInto overwrites its target from the rest pose up.
        SampleInto(clip, time, clip.wrapMode, m_mixPos, m_mixRot);
        for (int i = 0; i < m_pos.Length; i++)
        {
            m_pos[i] = Vector3.Lerp(m_pos[i], m_mixPos[i], weight);
            m_rot[i] = Quaternion.Slerp(m_rot[i], m_mixRot[i], weight);
        }
    }

    private void SampleInto(AnimationClip? clip, float time, WrapMode wrap, Vector3[] pos, Quaternion[] rot)
    {
        // Parts this clip has no curve for return to rest instead of keeping the previous clip's
        // pose.
        Array.Copy(m_restPos, pos, pos.Length);
        Array.Copy(m_restRot, rot, rot.Length);
        if (clip is null || !m_curveParts.TryGetValue(clip, out var map)) return;
        // A loop of 1 s at time 2.5 samples 0.5; other modes hold the end. The length check avoids
        // a remainder by zero, which gives NaN.
        float t = wrap == WrapMode.Loop && clip.length > 0 ? time % clip.length : MathF.Min(time, clip.length);
        var curves = clip.curves;
        for (int i = 0; i < map.Length; i++)
        {
            int code = map[i];
            if (code < 0) continue;
            var v = curves[i].Evaluate(t);
            if ((code & 1) == 0) pos[code >> 1] = v;
            else rot[code >> 1] = MathUtil.FromEuler(v);
        }
    }

    public void Snapshot()
    {
        // Taken from the shown pose, so a switch in mid-blend goes on from the blended limbs
        // without a jump.
        Array.Copy(m_shownPos, m_fromPos, m_fromPos.Length);
        Array.Copy(m_shownRot, m_fromRot, m_fromRot.Length);
    }

    public void BlendFromSnapshot(float w)
    {
        // 0 is the snapshot, 1 the sampled pose.
        w = Math.Clamp(w, 0f, 1f);
        for (int i = 0; i < m_pos.Length; i++)
        {
            m_pos[i] = Vector3.Lerp(m_fromPos[i], m_pos[i], w);
            m_rot[i] = Quaternion.Slerp(m_fromRot[i], m_rot[i], w);
        }
    }

    public void Write()
    {
        for (int i = 0; i < m_parts.Length; i++)
        {
            // Compares with the last written pose, not with the transforms, so unchanged parts
            // cost no write.
            if (m_pos[i] == m_shownPos[i] && m_rot[i] == m_shownRot[i]) continue;
            m_shownPos[i] = m_pos[i];
            m_shownRot[i] = m_rot[i];
            m_parts[i].SetLocalPose(m_pos[i], m_rot[i]);
        }
    }
}
