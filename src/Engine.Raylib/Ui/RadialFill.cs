using System.Numerics;
using Rl = Raylib_cs.Raylib;
using Shader = Raylib_cs.Shader;
using Uniform = Raylib_cs.ShaderUniformDataType;

namespace Engine.Raylib.Ui;

/// <summary>A fragment shader that keeps the part of a quad inside a turn of <c>fill</c> from a start angle.</summary>
internal static class RadialFill
{
    // Angles are in turns, clockwise from 12 o'clock on screen (texture v grows downward).
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 uvRect;
        uniform float fill;
        uniform float start;
        uniform float clockwise;
        out vec4 finalColor;
        void main()
        {
            vec2 d = (fragTexCoord - uvRect.xy) / uvRect.zw - vec2(0.5);
            float a = atan(d.x, -d.y) / 6.2831853;
            float t = clockwise > 0.5 ? fract(a - start) : fract(start - a);
            if (t > fill) discard;
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    private static Shader _shader;
    private static bool _tried, _ok;
    private static int _locUv, _locFill, _locStart, _locClockwise;

    /// <summary>Starts the shader with the given values; false when it could not be compiled.</summary>
    public static bool Begin(Vector4 uvRect, float fill, float startTurns, bool clockwise)
    {
        if (!_tried)
        {
            _tried = true;
            _shader = Load();
            _ok = Rl.IsShaderValid(_shader) && _shader.Id != Raylib_cs.Rlgl.GetShaderIdDefault();
            if (_ok)
            {
                _locUv = Rl.GetShaderLocation(_shader, "uvRect");
                _locFill = Rl.GetShaderLocation(_shader, "fill");
                _locStart = Rl.GetShaderLocation(_shader, "start");
                _locClockwise = Rl.GetShaderLocation(_shader, "clockwise");
            }
            else
            {
                Runtime.Current?.Log.Warning("The radial fill shader did not compile; radial fills are drawn whole.");
            }
        }
        if (!_ok)
            return false;
        // One shader block per value: batched geometry reads the uniforms when the block ends.
        Rl.BeginShaderMode(_shader);
        Rl.SetShaderValue(_shader, _locUv, uvRect, Uniform.Vec4);
        Rl.SetShaderValue(_shader, _locFill, fill, Uniform.Float);
        Rl.SetShaderValue(_shader, _locStart, startTurns, Uniform.Float);
        Rl.SetShaderValue(_shader, _locClockwise, clockwise ? 1f : 0f, Uniform.Float);
        return true;
    }

    private static unsafe Shader Load()
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(Fragment + "\0");
        fixed (byte* fs = bytes)
            return Rl.LoadShaderFromMemory(null, (sbyte*)fs);
    }

    public static void End() => Rl.EndShaderMode();

    public static void Unload()
    {
        if (_ok)
            Rl.UnloadShader(_shader);
        _tried = _ok = false;
    }
}
