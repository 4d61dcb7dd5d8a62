/*
 * Checks what SkinnedMeshRenderer computes from its bones: the vertices and normals that BakeMesh
 * writes, and the box that TryGetBounds reports. Each test gets a fresh two-bone bar from Bar,
 * poses a bone or moves an object, then bakes into a new Mesh. Baked vertices are in the
 * renderer's own space, so they can be compared directly with the bind mesh or with positions
 * worked out by hand from it.
 */
using System.Numerics;
using Kiln.Rendering;

namespace Kiln.Tests.Rendering;

public class SkinningTests : HeadlessTest
{
    /// <summary>
    /// A bar along +y from 0 to 2 on a renderer at <paramref name="at"/>: the lower box follows bone 0
    /// ("Lower", at the bar's foot), the upper box bone 1 ("Upper", at y = 1), and one extra vertex at
    /// (0, 1, 0) is shared half and half.
    /// </summary>
    private static (SkinnedMeshRenderer Renderer, Transform Lower, Transform Upper) Bar(Vector3 at)
    {
        // The bones hang under Figure beside Body, not under Body, so posing a bone leaves the
        // renderer's transform alone, while moving Figure carries both.
        var root = new SceneObject("Figure");
        root.Transform.Position = at;
        var lower = new SceneObject("Lower", root.Transform).Transform;
        var upper = new SceneObject("Upper", lower).Transform;
        upper.LocalPosition = new Vector3(0, 1, 0);
        var body = new SceneObject("Body", root.Transform);

        var b = new MeshBuilder { Bone = 0 };
        b.AddBox(new Vector3(0, 0.5f, 0), new Vector3(0.2f, 1f, 0.2f));
        b.Bone = 1;
        b.AddBox(new Vector3(0, 1.5f, 0), new Vector3(0.2f, 1f, 0.2f));
        int shared = b.AddVertex(new Vector3(0, 1, 0), Vector3.UnitX);
        // The extra vertex borrows vertices 0 and 1 of the lower box, so that it belongs to a
        // triangle.
        b.AddTriangle(shared, 0, 1);
        var mesh = b.ToMesh();
        var weights = mesh.BoneWeights;
        // AddVertex ran while Bone was 1, so the half-and-half weight has to be set afterwards and
        // the array assigned back to the mesh.
        weights[shared] = BoneWeight.Blend(0, 1, 0.5f);
        mesh.BoneWeights = weights;
        // Each bind pose takes a vertex from renderer space through the world into its bone's
        // space, so it must be computed before a test poses anything. With the figure at (3, -2,
        // 7), the point (0, 1.5, 0) is (3, -0.5, 7) in the world and (0, 0.5, 0) from the upper
        // bone.
        mesh.BindPoses = [body.Transform.LocalToWorldMatrix * lower.WorldToLocalMatrix, body.Transform.LocalToWorldMatrix * upper.WorldToLocalMatrix];

        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.Mesh = mesh;
        skin.Bones = [lower, upper];
        skin.RootBone = lower;
        return (skin, lower, upper);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, -2f, 7f)]
    public void AtRestTheBakedMeshIsTheBindPose(float x, float y, float z)
    {
        var (skin, _, _) = Bar(new Vector3(x, y, z));
        var baked = new Mesh();
        skin.BakeMesh(baked);
        Assert.Equal(skin.Mesh!.VertexCount, baked.VertexCount);
        for (int i = 0; i < baked.VertexCount; i++)
        {
            VectorAssert.Near(skin.Mesh.Vertices[i], baked.Vertices[i]);
            VectorAssert.Near(skin.Mesh.Normals[i], baked.Normals[i]);
        }
        Assert.Equal(skin.Mesh.Triangles, baked.Triangles);
    }

    [Fact]
    public void VerticesFollowTheirRotatedBone()
    {
        var (skin, _, upper) = Bar(new Vector3(2, 0, 0));
        // A quarter turn about z takes the upper box's +y over to -x, around the joint at y = 1.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        upper.LocalRotation = turn;
        var baked = new Mesh();
        skin.BakeMesh(baked);
        var source = skin.Mesh!;
        var joint = new Vector3(0, 1, 0);
        for (int i = 0; i < source.VertexCount; i++)
        {
            var w = source.BoneWeights[i];
            var rest = source.Vertices[i];
            // Rotation is about the joint, not the origin: the top point (0, 2, 0) is (0, 1, 0)
            // from the joint, turns to (-1, 0, 0) and lands at (-1, 1, 0).
            var turned = joint + Vector3.Transform(rest - joint, turn);
            // Fully lower vertices stay, fully upper ones turn, and the shared one takes the mean
            // of both positions.
            var expected = w.Weight0 == 1f && w.BoneIndex0 == 0 ? rest
                : w.Weight0 == 1f ? turned
                : (rest + turned) * 0.5f;
            VectorAssert.Near(expected, baked.Vertices[i]);
            if (w.Weight0 == 1f && w.BoneIndex0 == 1) VectorAssert.Near(Vector3.Transform(source.Normals[i], turn), baked.Normals[i]);
        }
    }

    [Fact]
    public void MovingTheWholeFigureMovesNothingInItsOwnSpace()
    {
        var (skin, lower, upper) = Bar(Vector3.Zero);
        // The bar is bent before the first bake, so the comparison covers a posed mesh and not
        // just the bind pose.
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        var before = new Mesh();
        skin.BakeMesh(before);
        // The parent of the lower bone is Figure, which also holds Body, so bones and renderer
        // move together and their relative matrices stay the same.
        lower.Parent!.Position = new Vector3(10, 4, -3);
        lower.Parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        var after = new Mesh();
        skin.BakeMesh(after);
        for (int i = 0; i < before.VertexCount; i++) VectorAssert.Near(before.Vertices[i], after.Vertices[i], 1e-3f);
    }

    [Fact]
    public void AMissingBoneLeavesItsVerticesOnTheRenderer()
    {
        var (skin, _, upper) = Bar(Vector3.Zero);
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        // The upper bone was turned by one radian first, so its vertices can match the bind mesh
        // only if the null slot makes them ignore that turn.
        skin.Bones = [skin.Bones[0], null];
        var baked = new Mesh();
        skin.BakeMesh(baked);
        for (int i = 0; i < baked.VertexCount; i++) VectorAssert.Near(skin.Mesh!.Vertices[i], baked.Vertices[i]);
    }

    [Fact]
    public void TheBoundsFollowTheRootBone()
    {
        var (skin, lower, _) = Bar(Vector3.Zero);
        Assert.True(skin.TryGetBounds(out var rest));
        // Only the bones move here; Body stays at the origin, so the bounds can shift by 20 only
        // by following RootBone.
        lower.Position = new Vector3(0, 0, 20);
        Assert.True(skin.TryGetBounds(out var moved));
        VectorAssert.Near(rest.Center + new Vector3(0, 0, 20), moved.Center);
        // The upper box ends at y = 2, so a point at 1.9 shows that the moved bounds still reach
        // the top of the bar.
        Assert.True(moved.Contains(new Vector3(0, 1.9f, 20)));
    }
}
