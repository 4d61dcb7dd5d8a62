using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kiln.Rendering.Backend;

/// <summary>
/// The depth of the scene seen from the light, for shadows: an orthographic view along the light that
/// covers a sphere around the camera's view out to <see cref="Distance"/>, moved in whole texels so that
/// shadow edges do not crawl as the camera moves.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    private readonly uint _framebuffer;
    private readonly RenderTexture2D _target;
    private readonly Shader _depth;
    private readonly int _locLightViewProjection;

    public ShadowMap(int size)
    {
        Size = size;
        _framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_framebuffer);
        Texture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_framebuffer, Texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException("The shadow framebuffer is incomplete.");
        _target = new RenderTexture2D { Id = _framebuffer, Texture = new Texture2D { Width = size, Height = size } };
        _depth = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (!IsShaderValid(_depth)) throw new InvalidOperationException("The shadow shader did not compile.");
        _locLightViewProjection = GetShaderLocation(_depth, "lightViewProjection");
    }

    /// <summary>Side of the depth texture in texels.</summary>
    public int Size { get; }

    /// <summary>The depth texture.</summary>
    public uint Texture { get; }

    /// <summary>How far from the camera, in world units, shadows are drawn.</summary>
    public float Distance { get; set; } = 30f;

    /// <summary>How far behind the covered sphere (towards the light) casters are still drawn, in world units.</summary>
    public float CasterReach { get; set; } = 40f;

    /// <summary>World to the light's clip space (row-vector order) of the last render.</summary>
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Depth offset against self-shadowing, in the depth texture's 0–1 units.</summary>
    public float Bias { get; private set; }

    /// <summary>One texel in texture coordinates.</summary>
    public float Texel { get; private set; }

    /// <summary>Draws the casters of <paramref name="frame"/> into the depth texture.</summary>
    public void Render(RenderFrame frame, LightInfo light, Action<RenderBatch> draw)
    {
        Fit(frame.Camera!, light.Direction);
        BeginTextureMode(_target);
        ClearBackground(Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Seen from the light the front faces arrive clockwise, as the camera sees them; culling GL's back
        // faces leaves only the faces turned away from the light, which keeps lit surfaces free of acne.
        Rlgl.SetCullFace(1);
        Rlgl.EnableShader(_depth.Id);
        Rlgl.SetUniformMatrix(_locLightViewProjection, Matrix4x4.Transpose(ViewProjection));
        foreach (var batch in frame.Queue.Batches(RenderPass.Opaque)) draw(batch);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        EndTextureMode();
    }

    private void Fit(Camera camera, Vector3 lightDirection)
    {
        (ViewProjection, Bias) = Fit(camera, lightDirection, Size, Distance, CasterReach);
        Texel = 1f / Size;
    }

    /// <summary>
    /// The light's view and projection (row-vector order) for a map of <paramref name="size"/> texels that
    /// covers the camera's view out to <paramref name="distance"/>, with casters up to <paramref name="reach"/>
    /// behind it, and the depth bias that goes with it.
    /// </summary>
    internal static (Matrix4x4 ViewProjection, float Bias) Fit(Camera camera, Vector3 lightDirection, int size, float distance, float reach)
    {
        var t = camera.Transform;
        float near = camera.NearClipPlane;
        float far = MathF.Min(camera.FarClipPlane, near + distance);
        float tanY = MathF.Tan(camera.FieldOfView * Rotations.Deg2Rad * 0.5f);
        float tanX = tanY * camera.Aspect;
        // The sphere around the slice of the view between near and far: its size does not change as the camera turns.
        float mid = (near + far) * 0.5f;
        var centre = t.Position + t.Forward * mid;
        float farCorner = new Vector3(tanX * far, tanY * far, far - mid).Length();
        float nearCorner = new Vector3(tanX * near, tanY * near, mid - near).Length();
        float radius = MathF.Ceiling(MathF.Max(farCorner, nearCorner));

        var dir = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var basis = Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, dir, up);
        float texel = 2f * radius / size;
        var c = Vector3.Transform(centre, basis);
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        Matrix4x4.Invert(basis, out var inverse);
        centre = Vector3.Transform(c, inverse);

        float back = radius + reach;
        var view = Matrix4x4.CreateLookAtLeftHanded(centre - dir * back, centre, up);
        float n = 0.1f, f = back + radius;
        var ortho = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, 2f / (f - n), 0,
            0, 0, -(f + n) / (f - n), 1);
        return (view * ortho, 1.5f * texel / (f - n));
    }

    public void Dispose()
    {
        UnloadShader(_depth);
        Rlgl.UnloadFramebuffer(_framebuffer);
    }
}
