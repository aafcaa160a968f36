using System.Numerics;
using FreeKick.Desktop;
using FreeKick.Engine;
using FreeKick.Game;
using FreeKick.Engine.Prefs;

namespace FreeKick.Tests.Desktop;

/// <summary>The window's look without a GL: what a failed shader falls back to, the quality choice, the shapes.</summary>
public class LookTests
{
    public static TheoryData<string[], bool, string, string?> Failures => new()
    {
        // shaders that fail, whether the shadow target works, the tier, a word the one log line must hold
        { [], true, "Full", null },
        { ["pitch shadowed"], true, "Low", "pitch shadowed" },
        { ["depth"], true, "Low", "depth" },
        { [], false, "Low", "depth target" },
        { ["crowd"], true, "Plain", "crowd" },
        { ["lit", "depth"], true, "Plain", "lit" },
        { ["throw"], true, "Plain", "lit" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    internal void A_shader_that_fails_lowers_the_look_with_one_log_line_and_never_throws(string[] failing, bool target, string tier, string? word)
    {
        var lines = new List<string>();
        var compiled = new List<string>();
        bool Compile(string name)
        {
            // A driver that throws from its compiler counts as a failure, not a crash.
            if (failing.Contains("throw")) throw new InvalidOperationException("driver fault");
            compiled.Add(name);
            var (vs, fs) = LookShaders.Source(name);
            Assert.StartsWith("#version 330", vs);
            Assert.StartsWith("#version 330", fs);
            return !failing.Contains(name);
        }
        var got = LookShaders.Choose(Compile, () => target, lines.Add);
        Assert.Equal(tier, got.ToString());
        if (word is null) Assert.Empty(lines);
        else Assert.Contains(word, Assert.Single(lines), StringComparison.Ordinal);
        if (got == LookTier.Full) Assert.Equal(LookShaders.LowNames.Concat(LookShaders.FullNames), compiled);
    }

    public static TheoryData<string, object?, float, string, string> Qualities => new()
    {
        // what the store holds, the frame time in ms, the look drawn after two seconds, what the store holds then
        { "none", null, 10f, "High", "high" },
        { "none", null, 45f, "Low", "low" },
        { "low", "low", 10f, "Low", "low" },
        { "high", "high", 45f, "High", "high" },
        { "damaged text", "ultra", 45f, "Low", "low" },
        { "damaged kind", 1, 10f, "High", "high" },
    };

    [Theory]
    [MemberData(nameof(Qualities))]
    internal void The_first_second_picks_the_look_when_none_is_stored_and_a_damaged_one_reads_as_measured(string _, object? stored, float frameMs, string drawn, string after)
    {
        var prefs = new MemoryPreferenceStore();
        if (stored is string s) prefs.SetString(GameSettings.QualityKey, s);
        else if (stored is int i) prefs.SetInt(GameSettings.QualityKey, i);
        var quality = new LookQuality();
        // During the measured second the look is high (what is measured), unless the player's choice says otherwise.
        Assert.Equal(stored is "low" ? LookLevel.Low : LookLevel.High, quality.Current(prefs));
        for (double t = 0; t < 2.0; t += frameMs / 1000.0) quality.Frame(prefs, frameMs, t);
        Assert.Equal(drawn, quality.Current(prefs).ToString());
        Assert.Equal(after, prefs.GetString(GameSettings.QualityKey));
    }

    [Fact]
    internal void A_choice_made_while_the_second_is_measured_is_kept()
    {
        var prefs = new MemoryPreferenceStore();
        var quality = new LookQuality();
        for (double t = 0; t < 0.6; t += 0.05) quality.Frame(prefs, 50f, t);
        prefs.SetString(GameSettings.QualityKey, GameSettings.QualityHigh);
        for (double t = 0.6; t < 2.0; t += 0.05) quality.Frame(prefs, 50f, t);
        Assert.Equal(LookLevel.Low, quality.Measured);
        Assert.Equal(LookLevel.High, quality.Current(prefs));
        Assert.Equal("high", prefs.GetString(GameSettings.QualityKey));
    }

    public static TheoryData<string, float, float, float, bool> Parts => new()
    {
        // the part, its scale as the figures' data gives it, and whether the coarse shape (far figures, low look)
        { "Torso", 0.5f, 0.62f, 0.28f, false },
        { "Torso", 0.52f, 0.64f, 0.3f, true },
        { "Head", 0.3f, 0.3f, 0.3f, false },
        { "Head", 0.3f, 0.3f, 0.3f, true },
        { "Arm", 0.15f, 0.3f, 0.15f, false },
        { "Arm", 0.15f, 0.3f, 0.15f, true },
        { "Leg", 0.18f, 0.44f, 0.18f, false },
        { "Leg", 0.18f, 0.47f, 0.18f, true },
        { "Glove", 0.26f, 0.26f, 0.26f, false },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    internal void Figure_parts_face_outward_and_keep_to_their_colliders(string part, float sx, float sy, float sz, bool coarse)
    {
        var kind = Enum.Parse<FigureMeshes.Part>(part);
        var data = FigureMeshes.Build(kind, new Vector3(sx, sy, sz), coarse);
        Assert.NotEmpty(data.Indices);
        int inward = 0;
        for (int i = 0; i < data.Indices.Count; i += 3)
        {
            var a = data.Positions[data.Indices[i]]; var b = data.Positions[data.Indices[i + 1]]; var c = data.Positions[data.Indices[i + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            if (cross.LengthSquared() < 1e-14f) continue;
            var normal = data.Normals[data.Indices[i]] + data.Normals[data.Indices[i + 1]] + data.Normals[data.Indices[i + 2]];
            // The engine's front face has its cross product pointing away from the eye: against its normal.
            if (Vector3.Dot(cross, normal) > 0) inward++;
        }
        Assert.Equal(0, inward);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in data.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        // Within the collider's box, give or take a boot's toe or a nose; a leg stands on its capsule's foot.
        var half = kind is FigureMeshes.Part.Arm or FigureMeshes.Part.Leg ? new Vector3(sx * 0.5f, sy, sz * 0.5f) : new Vector3(sx, sy, sz) * 0.5f;
        var slack = half * 0.35f + new Vector3(0.03f);
        if (kind == FigureMeshes.Part.Leg) slack.Z += 0.05f;
        Assert.True(Vector3.Max(max - (half + slack), Vector3.Zero) == Vector3.Zero, $"{part} reaches {max}, beyond {half}");
        Assert.True(Vector3.Max(-(half + slack) - min, Vector3.Zero) == Vector3.Zero, $"{part} reaches {min}, beyond {-half}");
        if (kind == FigureMeshes.Part.Leg) Assert.InRange(min.Y, -sy - 0.01f, -sy + 0.02f);
        // Every vertex names a paint the batch knows.
        Assert.All(FigureMeshes.Slots(data), slot => Assert.InRange(slot, FigureMeshes.Own, FigureMeshes.White));
    }

    [Fact]
    internal void The_stands_face_the_pitch_and_meet_at_the_corners_without_crossing()
    {
        // The three stands of the shipped stadium: behind the goal, and either side.
        var boxes = new List<Matrix4x4>
        {
            Matrix4x4.CreateScale(60, 7, 6) * Matrix4x4.CreateTranslation(0, 3.5f, 14),
            Matrix4x4.CreateScale(6, 7, 40) * Matrix4x4.CreateTranslation(-30, 3.5f, -5),
            Matrix4x4.CreateScale(6, 7, 40) * Matrix4x4.CreateTranslation(30, 3.5f, -5),
        };
        var stands = StandLayout.Stands(boxes);
        Assert.Equal(3, stands.Count);
        // Each front is the box face toward the pitch, and the tiers rise away from it.
        Assert.Equal(new Vector3(0, 0, 11), stands[0].Front);
        Assert.Equal(Vector3.UnitZ, stands[0].Away);
        Assert.Equal(-Vector3.UnitX, stands[1].Away);
        Assert.Equal(Vector3.UnitX, stands[2].Away);
        // The back stand ends at the side stands' fronts, the side stands at the back stand's.
        Assert.Equal((-27f, 27f), (stands[0].From, stands[0].To));
        Assert.Equal(11f, stands[1].Front.Z + stands[1].Along.Z * stands[1].To, 3);
        // Sections of about ten metres fill each stand end to end.
        var sections = StandLayout.Sections(stands);
        Assert.Equal(5 + 4 + 4, sections.Count);
        Assert.All(sections, s => Assert.True(s.GetDeterminant() > 0, "a section is mirrored"));
        // Two corners, each with its block and mast.
        Assert.NotEmpty(StandLayout.Corners(stands).Indices);
    }
}
