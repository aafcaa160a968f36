using System.Numerics;
using FreeKick.Engine.Rendering;

namespace FreeKick.Desktop;

/// <summary>
/// Everything of the look that can be made before there is a GL context: textures as pixels, the stand and crowd
/// section meshes. Made once per process on a worker while the window opens; the renderer uploads it.
/// </summary>
internal sealed class LookAssets
{
    /// <summary>Pixels with their mipmap levels, and how many levels.</summary>
    public required (byte[] Data, int Levels) Noise { get; init; }
    public required (byte[] Data, int Levels) CrowdCards { get; init; }
    public required (byte[] Data, int Levels) Atlas { get; init; }
    /// <summary>The shipped figures' part meshes, made ahead by part and size in millimetres.</summary>
    public required Dictionary<(FigureMeshes.Part, int, int, int), MeshData> FigureParts { get; init; }
    public required Vector4[] AtlasRects { get; init; }
    public required MeshData StandSection { get; init; }
    public required MeshData StandSectionCoarse { get; init; }
    public required StadiumMeshes.Crowd CrowdSection { get; init; }
    public required Dictionary<Engine.Rendering.PrimitiveMesh, MeshData> Primitives { get; init; }
    /// <summary>The primitives with fewer facets, for the batches: a software GL shades every vertex on the CPU.</summary>
    public required Dictionary<Engine.Rendering.PrimitiveMesh, MeshData> Coarse { get; init; }

    private static Task<LookAssets>? s_pending;
    private static readonly object s_lock = new();

    /// <summary>Starts making the assets on a worker (once per process); later calls return the same task.</summary>
    public static Task<LookAssets> Start()
    {
        lock (s_lock) return s_pending ??= Task.Run(Make);
    }

    public static LookAssets Make()
    {
        var noise = Task.Run(() => LookTextures.WithMipmaps(LookTextures.Noise(), LookTextures.NoiseSize, LookTextures.NoiseSize));
        var atlas = Task.Run(() =>
        {
            var (pixels, rects) = LookTextures.Atlas();
            return (LookTextures.WithMipmaps(pixels, LookTextures.AtlasSize, LookTextures.AtlasSize), rects);
        });
        var crowd = Task.Run(() => StadiumMeshes.CrowdSection());
        var cards = Task.Run(() => LookTextures.WithMipmaps(LookTextures.CrowdCards(), LookTextures.CardWidth * LookTextures.Cards, LookTextures.CardHeight));
        var figures = Task.Run(MakeFigureParts);
        var stand = StadiumMeshes.Structure();
        var standCoarse = StadiumMeshes.Structure(coarse: true);
        var primitives = new Dictionary<Engine.Rendering.PrimitiveMesh, MeshData>();
        var coarse = new Dictionary<Engine.Rendering.PrimitiveMesh, MeshData>();
        foreach (var kind in Enum.GetValues<Engine.Rendering.PrimitiveMesh>())
            if (kind != Engine.Rendering.PrimitiveMesh.None)
            {
                primitives[kind] = PrimitiveMeshes.Build(kind);
                coarse[kind] = PrimitiveMeshes.BuildCoarse(kind);
            }
        var (pixels, rects) = atlas.Result;
        var parts = figures.Result;
        return new LookAssets
        {
            Noise = noise.Result,
            CrowdCards = cards.Result,
            Atlas = pixels,
            AtlasRects = rects,
            StandSection = stand,
            StandSectionCoarse = standCoarse,
            CrowdSection = crowd.Result,
            Primitives = primitives,
            Coarse = coarse,
            FigureParts = parts,
        };
    }

    /// <summary>The part sizes of the kicker, the defenders and the keeper as their data gives them.</summary>
    private static Dictionary<(FigureMeshes.Part, int, int, int), MeshData> MakeFigureParts()
    {
        var parts = new Dictionary<(FigureMeshes.Part, int, int, int), MeshData>();
        (FigureMeshes.Part, Vector3)[] sizes =
        [
            (FigureMeshes.Part.Torso, new(0.5f, 0.62f, 0.28f)), (FigureMeshes.Part.Torso, new(0.52f, 0.64f, 0.3f)),
            (FigureMeshes.Part.Head, new(0.3f, 0.3f, 0.3f)), (FigureMeshes.Part.Arm, new(0.15f, 0.3f, 0.15f)),
            (FigureMeshes.Part.Leg, new(0.18f, 0.44f, 0.18f)), (FigureMeshes.Part.Leg, new(0.18f, 0.47f, 0.18f)),
            (FigureMeshes.Part.Glove, new(0.26f, 0.26f, 0.26f)),
        ];
        foreach (var (part, size) in sizes)
            foreach (bool coarse in (ReadOnlySpan<bool>)[false, true])
                foreach (bool turned in (ReadOnlySpan<bool>)[false, true])
                    parts[FigureMeshes.Key(part, size, coarse, turned)] = FigureMeshes.Build(part, size, coarse, turned);
        return parts;
    }
}
