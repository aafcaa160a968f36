using System.Numerics;
using FreeKick.Engine;
using FreeKick.Engine.Rendering;

namespace FreeKick.Desktop;

internal sealed unsafe partial class SceneRenderer
{
    private readonly DynamicMesh _nets = new();

    private bool AddNet(MeshRenderer r) => _nets.VertexCount < 0 && r.enabled;
    private void BuildNets() => _nets.Clear();
    private void ForgetBalls() => _nets.Clear();
    private void StepBalls(World world, float dt) { if (dt < 0) _nets.Clear(); }
    private Matrix4x4 BallModel(MeshRenderer r) => _nets.VertexCount < 0 ? Matrix4x4.Identity : r.transform.localToWorldMatrix;
}
