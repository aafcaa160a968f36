using System.Numerics;
using FreeKick.Engine.Rendering;

namespace FreeKick.Desktop;

/// <summary>
/// Everything of the look that can be made before there is a GL context: textures as pixels, the stand and crowd
/// section meshes. Made once per process on a worker while the window opens; the renderer uploads it.
/// </summary>
internal sealed class LookAssets
{
    public required byte[] Noise { get; init; }
    public required byte[] CrowdCards { get; init; }
    public required byte[] Atlas { get; init; }
    public required Vector4[] AtlasRects { get; init; }
    public required MeshData StandSection { get; init; }
    public required StadiumMeshes.Crowd CrowdSection { get; init; }
    public required Dictionary<Engine.Rendering.PrimitiveMesh, MeshData> Primitives { get; init; }

    private static Task<LookAssets>? s_pending;
    private static readonly object s_lock = new();

    /// <summary>Starts making the assets on a worker (once per process); later calls return the same task.</summary>
    public static Task<LookAssets> Start()
    {
        lock (s_lock) return s_pending ??= Task.Run(Make);
    }

    public static LookAssets Make()
    {
        var noise = Task.Run(() => LookTextures.Noise());
        var atlas = Task.Run(LookTextures.Atlas);
        var crowd = Task.Run(() => StadiumMeshes.CrowdSection());
        var cards = Task.Run(LookTextures.CrowdCards);
        var stand = StadiumMeshes.Structure();
        var primitives = new Dictionary<Engine.Rendering.PrimitiveMesh, MeshData>();
        foreach (var kind in Enum.GetValues<Engine.Rendering.PrimitiveMesh>())
            if (kind != Engine.Rendering.PrimitiveMesh.None) primitives[kind] = PrimitiveMeshes.Build(kind);
        var (pixels, rects) = atlas.Result;
        return new LookAssets
        {
            Noise = noise.Result,
            CrowdCards = cards.Result,
            Atlas = pixels,
            AtlasRects = rects,
            StandSection = stand,
            CrowdSection = crowd.Result,
            Primitives = primitives,
        };
    }
}
