using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kiln.Rendering.Backend;

/// <summary>
/// The lit shader over one vertex stage (instanced copies or merged geometry) and its uniform
/// locations. Uniforms stay with the program, so each is set once a frame however often the program
/// is switched to.
/// </summary>
internal sealed unsafe class LitProgram : IDisposable
{
    private readonly Shader _shader;
    private readonly int _locViewProjection, _locLightViewProjection, _locLightDirection, _locLightColor,
        _locAmbient, _locShadowsOn, _locShadowMap, _locShadowTexel, _locShadowBias, _locCameraPosition, _locFogColor, _locFogRange;

    public LitProgram(string vertexSource, string name)
    {
        _shader = LoadShaderFromMemory(vertexSource, Shaders.LitFragment);
        if (!IsShaderValid(_shader)) throw new InvalidOperationException($"The {name} shader did not compile.");
        _locViewProjection = GetShaderLocation(_shader, "viewProjection");
        _locLightViewProjection = GetShaderLocation(_shader, "lightViewProjection");
        _locLightDirection = GetShaderLocation(_shader, "lightDirection");
        _locLightColor = GetShaderLocation(_shader, "lightColor");
        _locAmbient = GetShaderLocation(_shader, "ambientColor");
        _locShadowsOn = GetShaderLocation(_shader, "shadowsOn");
        _locShadowMap = GetShaderLocation(_shader, "shadowMap");
        _locShadowTexel = GetShaderLocation(_shader, "shadowTexel");
        _locShadowBias = GetShaderLocation(_shader, "shadowBias");
        _locCameraPosition = GetShaderLocation(_shader, "cameraPosition");
        _locFogColor = GetShaderLocation(_shader, "fogColor");
        _locFogRange = GetShaderLocation(_shader, "fogRange");
    }

    public void Enable() => Rlgl.EnableShader(_shader.Id);

    /// <summary>Switches to the program and sets the view, the light and the shadow map (read from texture slot <paramref name="shadowSlot"/>).</summary>
    public void Use(in Matrix4x4 viewProjection, ShadowMap shadow, in LightInfo light, bool shadows, int shadowSlot = 1)
    {
        Enable();
        Rlgl.SetUniformMatrix(_locViewProjection, Matrix4x4.Transpose(viewProjection));
        Rlgl.SetUniformMatrix(_locLightViewProjection, Matrix4x4.Transpose(shadow.ViewProjection));
        SetVector3(_locLightDirection, Vector3.Normalize(light.Direction));
        SetVector3(_locLightColor, light.Color);
        SetVector3(_locAmbient, light.Ambient);
        int on = shadows ? 1 : 0;
        Rlgl.SetUniform(_locShadowsOn, &on, (int)ShaderUniformDataType.Int, 1);
        if (!shadows) return;
        Rlgl.SetUniform(_locShadowMap, &shadowSlot, (int)ShaderUniformDataType.Int, 1);
        var texel = new Vector2(shadow.Texel);
        Rlgl.SetUniform(_locShadowTexel, &texel, (int)ShaderUniformDataType.Vec2, 1);
        float bias = shadow.Bias;
        Rlgl.SetUniform(_locShadowBias, &bias, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>Sets the fog of <paramref name="frame"/>, fading to <paramref name="colour"/>, on the program in use (this one).</summary>
    public void SetFog(RenderFrame frame, Color colour)
    {
        SetVector3(_locCameraPosition, frame.View.Position);
        SetVector3(_locFogColor, new Vector3(colour.R, colour.G, colour.B));
        var range = new Vector2(frame.FogStart, frame.FogEnd);
        Rlgl.SetUniform(_locFogRange, &range, (int)ShaderUniformDataType.Vec2, 1);
    }

    private static void SetVector3(int location, Vector3 value) =>
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    public void Dispose() => UnloadShader(_shader);
}
