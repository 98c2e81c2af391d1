/*
 * Checks the portrait component at both ends: the mesh and property block on its own object, then
 * the commands of the last rendered frame. Each stage needs a stepped loop, because the component
 * fills its mesh and the pipeline records its commands while a frame runs.
 */
using Engine;
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Ui;

/// <summary>The world portrait: its own mesh with normals and tangents, its texture in a property block.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class MeshHeadTests : IDisposable
{
    private readonly HeadlessLoop _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_world_portrait_writes_its_geometry_into_a_mesh_and_its_texture_into_a_property_block()
    {
        _t.Step();
        var o = new SceneObject("Portrait");
        var head = o.AddComponent<MeshHead>();
        var texture = new Texture2D(613, 1334);
        head.texture = texture;
        head.headType = HeadType.Circle;
        head.rectTransform.sizeDelta = new Vector2(2, 2);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.Transform.position = new Vector3(0, 0, -10);
        _t.Step(2);
        var mesh = o.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Same(head.headMesh, mesh);
        // 90 indices are 30 triangles, and 31 vertices is one more than that, as in a closed fan
        // around a shared centre.
        Assert.Equal(31, mesh.vertexCount);
        Assert.Equal(90, mesh.triangles.Length);
        Assert.Equal(31, mesh.normals.Length);
        Assert.Equal(31, mesh.tangents.Length);
        var block = new MaterialPropertyBlock();
        o.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
        Assert.Same(texture, block.GetTexture("_MainTex"));
        Assert.Contains(RenderPipeline.LastFrame.Commands.ToArray(), c => ReferenceEquals(c.texture, texture) && c.indexCount == 90);
        // A change reaches the mesh without a canvas.
        head.headType = HeadType.Rect;
        // The mesh fetched earlier is read again, so the component has to rewrite that same
        // instance rather than swap in another.
        _t.Step();
        Assert.Equal(4, mesh.vertexCount);
    }
}
