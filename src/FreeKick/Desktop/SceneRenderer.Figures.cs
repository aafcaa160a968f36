/*
 * Bakes the body parts seen in a frame into one world-space mesh, _figures, which is then drawn as
 * a single batch. The frame's parts are cleared, collected one by one through AddFigurePart, then
 * written out by BuildFigures. Three caches keep this cheap: part data per renderer, shapes per
 * part and size, and looks per figure root. The first and last hold world objects and are pruned
 * or forgotten with them, while the shapes are plain geometry and stay.
 */
using System.Numerics;
using FreeKick.Engine;
using RColor = Raylib_cs.Color;
using FreeKick.Engine.Rendering;
using FreeKick.Engine.Animations;

namespace FreeKick.Desktop;

/// <summary>
/// The figures: every renderer painted as a body part is drawn as that part's rounded mesh with the part's pose
/// (its scale taken out, the mesh is made for that size), all figures in one batch. A figure is the part's nearest
/// ancestor with an animation; it keeps a shirt number, hair and boots of its own, and breathes.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private readonly DynamicMesh _figures = new();
    private readonly Dictionary<MeshRenderer, PartInfo> _partInfo = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, FigureLook> _figureLooks = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(FigureMeshes.Part, int, int, int), MeshData> _partMeshes = new();
    private readonly List<(MeshRenderer Renderer, PartInfo Info)> _frameParts = new(64);

    /// <summary>
    /// Size is the scale both meshes were made for; AddFigurePart replaces the entry when the
    /// renderer's scale no longer equals it.
    /// </summary>
    private sealed class PartInfo
    {
        public FigureMeshes.Part Part;
        public required GameObject Root;
        public required MeshData Mesh;
        public required MeshData Coarse;
        public Vector3 Size;
    }

    /// <summary>
    /// Number, hair, boots and phase are fixed when LookOf makes the entry. Shirt, and Skin where
    /// OwnSkin is set, are written again each frame by BuildFigures from the renderers' colours.
    /// </summary>
    private sealed class FigureLook
    {
        public int NumberRect;
        public RColor Hair, Boot, Skin;
        public float Phase;
        public bool OwnSkin;
        public RColor Shirt;
    }

    private static readonly RColor[] HairColors = [new(38, 26, 18, 255), new(82, 54, 30, 255), new(18, 18, 20, 255), new(196, 160, 96, 255), new(120, 60, 30, 255)];
    private static readonly RColor[] BootColors = [new(20, 20, 22, 255), new(240, 240, 240, 255), new(240, 120, 20, 255), new(30, 120, 220, 255), new(230, 200, 30, 255)];
    private static readonly RColor[] SkinColors = [new(238, 192, 156, 255), new(214, 158, 118, 255), new(168, 112, 76, 255), new(112, 74, 50, 255)];
    /// <summary>
    /// 1 and 10 are absent because LookOf gives them to the keeper and to figures with other tags.
    /// The pick is by hash, so two figures can share a number.
    /// </summary>
    private static readonly int[] FieldNumbers = [2, 3, 4, 5, 6, 7, 8, 9, 11, 14, 17, 19, 21, 23];

    private void ClearFigureParts() => _frameParts.Clear();

    /// <summary>
    /// Returns false, adding nothing, when the material's pattern names no body part, so the caller
    /// can draw the renderer another way.
    /// </summary>
    private bool AddFigurePart(MeshRenderer r)
    {
        if (FigureMeshes.PartOf(r.material.pattern) is not { } part) return false;
        var size = Abs(r.transform.lossyScale);
        if (!_partInfo.TryGetValue(r, out var info) || info.Size != size)
        {
            // Only entries of dead renderers go, so the cache can grow past 512 while its
            // renderers live.
            if (_partInfo.Count > 512) PruneParts();
            var root = FigureRoot(r.gameObject);
            // A keeper's data faces his own net: his drawn face, number and toes turn round to the kicker.
            bool turned = root.tag == "keeper";
            info = new PartInfo { Part = part, Root = root, Mesh = PartMesh(part, size, false, turned), Coarse = PartMesh(part, size, true, turned), Size = size };
            _partInfo[r] = info;
        }
        _frameParts.Add((r, info));
        return true;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>
    /// Looks in the shapes built so far, then in those the assets bring, and builds only when both
    /// lack the key. Coarse and turned are part of the key, so the variants of a size stay apart.
    /// </summary>
    private MeshData PartMesh(FigureMeshes.Part part, Vector3 size, bool coarse, bool turned)
    {
        var key = FigureMeshes.Key(part, size, coarse, turned);
        if (!_partMeshes.TryGetValue(key, out var mesh) && !_assets.FigureParts.TryGetValue(key, out mesh)) _partMeshes[key] = mesh = FigureMeshes.Build(part, size, coarse, turned);
        return mesh;
    }

    /// <summary>
    /// The search starts at the object itself. Without an Animation anywhere above, the direct
    /// parent stands as the figure, or the object when it has no parent.
    /// </summary>
    private static GameObject FigureRoot(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Animation>() is not null) return t.gameObject;
        return go.transform.parent?.gameObject ?? go;
    }

    private FigureLook LookOf(GameObject root)
    {
        if (_figureLooks.TryGetValue(root, out var look)) return look;
        // Mixing in the count of looks made so far lets figures of the same name differ; the
        // result then depends on the order they are first seen. The shifts below take different
        // bits for each choice, and unsigned arithmetic keeps the indexes from going negative.
        uint h = (uint)StableHash(root.name) ^ (uint)(_figureLooks.Count * 2654435761u);
        int number = root.tag switch
        {
            "keeper" => 1,
            "monster" => FieldNumbers[(int)(h % (uint)FieldNumbers.Length)],
            _ => 10,
        };
        look = new FigureLook
        {
            NumberRect = LookTextures.NumberRect(number),
            Hair = HairColors[(int)((h >> 3) % (uint)HairColors.Length)],
            Boot = BootColors[(int)((h >> 7) % (uint)BootColors.Length)],
            Skin = SkinColors[(int)((h >> 11) % (uint)SkinColors.Length)],
            Phase = (h >> 16) / 65536f * 6.283f,
            // The player's own kicker keeps the skin its data gives him.
            OwnSkin = root.tag is not ("keeper" or "monster"),
        };
        _figureLooks[root] = look;
        return look;
    }

    /// <summary>
    /// string.GetHashCode differs from one process to the next in modern .NET; this gives the same
    /// value every run. "ab" goes 17, 17 * 31 + 97 = 624, 624 * 31 + 98 = 19442. Long names rely on
    /// int overflow wrapping.
    /// </summary>
    private static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s) h = h * 31 + c;
        return h;
    }

    /// <summary>
    /// Modern .NET allows Remove on a dictionary while it is being enumerated; adding there would
    /// throw.
    /// </summary>
    private void PruneParts()
    {
        foreach (var (r, _) in _partInfo)
            if (!r.IsAlive) _partInfo.Remove(r);
        foreach (var (root, _) in _figureLooks)
            if (!root.IsAlive) _figureLooks.Remove(root);
    }

    private void ForgetFigures()
    {
        _partInfo.Clear();
        _figureLooks.Clear();
        _frameParts.Clear();
    }

    /// <summary>
    /// Needs two passes because socks and number ink use the shirt colour, and a leg may have been
    /// collected before its torso. The batch is cleared even when no parts came, so last frame's
    /// figures do not linger.
    /// </summary>
    private void BuildFigures()
    {
        _figures.Clear();
        if (_frameParts.Count == 0) return;
        // First the figure-wide colours of this frame: the shirt from the torso, the skin from the head.
        for (int i = 0; i < _frameParts.Count; i++)
        {
            var (r, info) = _frameParts[i];
            var look = LookOf(info.Root);
            if (info.Part == FigureMeshes.Part.Torso) look.Shirt = ToRaylib(r.material.color);
            else if (info.Part == FigureMeshes.Part.Head && look.OwnSkin) look.Skin = ToRaylib(r.material.color);
        }
        float time = _frame.Time;
        var eye = _frame.Eye;
        bool low = Level == LookLevel.Low;
        for (int i = 0; i < _frameParts.Count; i++)
        {
            var (r, info) = _frameParts[i];
            // Far figures, and all of them in the low look, take the coarse shapes.
            var mesh = low || Vector3.DistanceSquared(ModelOf(r).Translation, eye) > CoarseBeyond * CoarseBeyond ? info.Coarse : info.Mesh;
            // A part goes in whole or not at all, and the first that does not fit ends the batch
            // for this frame.
            if (!_figures.HasRoom(mesh.Positions.Count)) break;
            AppendPart(r, mesh, info.Part, LookOf(info.Root), time);
        }
    }

    private static readonly RColor DarkPaint = new(34, 28, 26, 255), LipPaint = new(160, 84, 74, 255), WhitePaint = new(236, 236, 232, 255);

    /// <summary>
    /// Compared as a square, 256, which spares a root per part; at exactly 16 the fine mesh is
    /// still used.
    /// </summary>
    private const float CoarseBeyond = 16f;

    /// <summary>
    /// The rows of the matrix are the part's axes in world space. A row shorter than a millionth is
    /// replaced by a unit axis, since normalizing a zero vector gives NaN and would spoil every
    /// vertex.
    /// </summary>
    private void AppendPart(MeshRenderer r, MeshData data, FigureMeshes.Part part, FigureLook look, float time)
    {
        var m = ModelOf(r);
        // The part's pose without its scale: the mesh is already made to that size.
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        ax = ax.LengthSquared() > 1e-12f ? Vector3.Normalize(ax) : Vector3.UnitX;
        ay = ay.LengthSquared() > 1e-12f ? Vector3.Normalize(ay) : Vector3.UnitY;
        az = az.LengthSquared() > 1e-12f ? Vector3.Normalize(az) : Vector3.UnitZ;
        float sx = 1f, sz = 1f;
        if (part == FigureMeshes.Part.Torso)
        {
            // Breathing: the chest widens and deepens a little, each figure at its own pace.
            float breath = MathF.Sin(time * 1.9f + look.Phase);
            // Width runs from 0.988 to 1.012 and depth from 0.97 to 1.03; the height axis is left
            // alone.
            sx = 1f + 0.012f * breath;
            sz = 1f + 0.03f * breath;
        }
        var pose = new Matrix4x4(ax.X * sx, ax.Y * sx, ax.Z * sx, 0, ay.X, ay.Y, ay.Z, 0, az.X * sz, az.Y * sz, az.Z * sz, 0, m.M41, m.M42, m.M43, 1);
        var own = ToRaylib(r.material.color);
        bool torso = part == FigureMeshes.Part.Torso;
        var uv2 = new Vector2(ShaderSources.Figure, torso ? look.NumberRect : -1);
        var shirt = look.Shirt;
        // Brightness of the shirt from 0 to 1, with green weighing most. Pure red gives 0.3 and
        // takes the light ink; yellow gives 0.89 and takes the dark one.
        float lum = (0.3f * shirt.R + 0.59f * shirt.G + 0.11f * shirt.B) / 255f;
        var numberInk = lum < 0.62f ? new Vector3(0.96f, 0.96f, 0.94f) : new Vector3(0.08f, 0.1f, 0.2f);
        // Taken before any vertex is added: the part's indices count from 0, so with 500 vertices
        // already in the batch its index 3 becomes 503.
        int baseIndex = _figures.VertexCount;
        for (int v = 0; v < data.Positions.Count; v++)
        {
            var p = Vector3.Transform(data.Positions[v], pose);
            var n = Vector3.Normalize(Vector3.TransformNormal(data.Normals[v], pose));
            // The red channel of the mesh's colour is a paint tag, not a colour; a tag not listed
            // takes the renderer's own colour.
            var color = data.Colors![v].R switch
            {
                FigureMeshes.Skin => look.Skin,
                FigureMeshes.Hair => look.Hair,
                FigureMeshes.Boot => look.Boot,
                FigureMeshes.Sock => shirt,
                FigureMeshes.Dark => DarkPaint,
                FigureMeshes.Lip => LipPaint,
                FigureMeshes.White => WhitePaint,
                _ => own,
            };
            var ink = new Vector4(numberInk, torso ? data.Uvs2![v].Y : 0f);
            _figures.Add(p, n, data.Uvs[v], uv2, ink, color);
        }
        var idx = data.Indices;
        for (int k = 0; k < idx.Count; k++) _figures.Index(baseIndex + idx[k]);
    }
}
