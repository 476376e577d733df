using System.Numerics;
using MotoPatrol.Engine;
using Raylib_cs;

namespace MotoPatrol.Desktop.Window;

/// <summary>
/// The same sky, lighting and fog as the renderer's own, for raylib's immediate-mode shapes: the
/// render benchmark's bare DrawCube loop draws through it, so the two sides pay for the same
/// pixels and differ only in how the boxes reach the GPU.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private Shader _plainLit;

    /// <summary>Draws the sky and starts drawing raylib shapes lit like the scene; end with <see cref="EndPlainLit"/>.</summary>
    public void BeginPlainLit(RenderEnvironment env, float fogDensity, Camera camera, Camera3D view)
    {
        if (_plainLit.Id == 0)
        {
            _plainLit = Raylib.LoadShaderFromMemory(Shaders.PlainLitVertex, Shaders.LitFragment);
        }

        int width = Raylib.GetRenderWidth();
        int height = Raylib.GetRenderHeight();
        float aspect = (float)width / Math.Max(1, height);
        Raylib.ClearBackground(ToRaylibColor(env.SkyHorizonColor));
        DrawSky(env, camera.Transform.Rotation, camera.FieldOfView, aspect, width, height);
        Raylib.BeginMode3D(view);
        float sun = env.SunIntensity;
        Set("sunDirection", RaylibSpace.ToRaylib(env.SunDirection));
        Set("sunColor", new Vector3(env.SunColor.R, env.SunColor.G, env.SunColor.B) * sun);
        Set("ambientColor", new Vector3(env.AmbientColor.R, env.AmbientColor.G, env.AmbientColor.B));
        Set("fogColor", new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B));
        Raylib.SetShaderValue(_plainLit, Raylib.GetShaderLocation(_plainLit, "fogDensity"), fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_plainLit, Raylib.GetShaderLocation(_plainLit, "nightGlow"), env.NightGlow, ShaderUniformDataType.Float);
        Set("viewPosition", RaylibSpace.ToRaylib(camera.Transform.Position));
        Raylib.SetShaderValue(_plainLit, Raylib.GetShaderLocation(_plainLit, "unlit"), 0, ShaderUniformDataType.Int);
        Raylib.BeginShaderMode(_plainLit);
    }

    public void EndPlainLit()
    {
        Raylib.EndShaderMode();
        Raylib.EndMode3D();
    }

    private void Set(string name, Vector3 value) =>
        Raylib.SetShaderValue(_plainLit, Raylib.GetShaderLocation(_plainLit, name), value, ShaderUniformDataType.Vec3);

    private void UnloadPlainLit()
    {
        if (_plainLit.Id != 0)
        {
            Raylib.UnloadShader(_plainLit);
            _plainLit = default;
        }
    }
}
