/*
 * Draws sprites with their colour swaps through a GLSL program that is compiled at the first
 * Begin, so a graphics context must be open by then. Begin switches the program on and uploads one
 * material's slots, the caller draws, and End switches back. Two flags carry the state between
 * calls: one stops a second compile, the other says whether the program can be used.
 */
using System.Numerics;
using Quarnfell.Engine;
using RL = Raylib_cs.Raylib;
using Shader = Raylib_cs.Shader;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Quarnfell.Engine.Raylib;

/// <summary>
/// The sprite shader of a material's colour swaps: each texel is matched against the slots in hue, saturation and
/// value (hue around the circle) and shifted by the first that holds, before the tint; the same rule as
/// <see cref="ColorReplacement.Apply"/>. Made on first use; when the driver refuses it, sprites draw without their
/// swaps and one warning says so.
/// </summary>
internal sealed class HueShader : IDisposable
{
    /// <summary>
    /// The attribute and uniform names here, and texture0 and colDiffuse below, are raylib's
    /// default ones, which it binds by itself; renaming one breaks that link.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The arrays and the loop are written for five slots, while the C# buffers take their size
    /// from ColorReplacement.MaxSlots, so a change in slot count must reach both. Hue runs from 0
    /// to 1 and wraps: a texel at 0.95 and a slot at 0.05 differ by min(0.9, 0.1) = 0.1, and a
    /// shift of 0.2 takes 0.95 to 0.15. Saturation and value are clamped instead. Greys get hue 0,
    /// so they compare as red does. Alpha is not shifted.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int hueCount;
        uniform vec3 hueColor[5];
        uniform vec3 hueChange[5];
        uniform float hueTolerance[5];
        out vec4 finalColor;

        vec3 toHsv(vec3 c) {
            float mx = max(c.r, max(c.g, c.b));
            float mn = min(c.r, min(c.g, c.b));
            float d = mx - mn;
            float s = mx <= 0.0 ? 0.0 : d / mx;
            if (d <= 0.0) return vec3(0.0, s, mx);
            float h;
            if (mx == c.r) h = (c.g - c.b) / d;
            else if (mx == c.g) h = 2.0 + (c.b - c.r) / d;
            else h = 4.0 + (c.r - c.g) / d;
            h /= 6.0;
            if (h < 0.0) h += 1.0;
            return vec3(h, s, mx);
        }

        vec3 toRgb(vec3 c) {
            vec3 p = abs(fract(c.xxx + vec3(1.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0);
            return c.z * mix(vec3(1.0), clamp(p - 1.0, 0.0, 1.0), c.y);
        }

        void main() {
            vec4 t = texture(texture0, fragTexCoord);
            vec3 hsv = toHsv(t.rgb);
            for (int k = 0; k < 5; k++) {
                if (k >= hueCount) break;
                float dh = abs(hsv.x - hueColor[k].x);
                dh = min(dh, 1.0 - dh);
                float tol = hueTolerance[k];
                if (dh <= tol && abs(hsv.y - hueColor[k].y) <= tol && abs(hsv.z - hueColor[k].z) <= tol) {
                    vec3 n = hsv + hueChange[k];
                    n.x = fract(n.x);
                    n.yz = clamp(n.yz, 0.0, 1.0);
                    t.rgb = toRgb(n);
                    break;
                }
            }
            finalColor = t * colDiffuse * fragColor;
        }
        """;

    /// <summary>
    /// Buffers refilled by each Begin, which spares an allocation per material. Entries past the
    /// current count keep old values, but they are not uploaded.
    /// </summary>
    private readonly Vector3[] _colors = new Vector3[ColorReplacement.MaxSlots];
    private readonly Vector3[] _changes = new Vector3[ColorReplacement.MaxSlots];
    private readonly float[] _tolerances = new float[ColorReplacement.MaxSlots];
    private Shader _shader;
    private bool _tried;
    /// <summary>
    /// False before loading, after a failed load and after Dispose. As _tried stays true, Begin
    /// does not compile again in the last two cases.
    /// </summary>
    private bool _ok;
    private int _countLoc, _colorLoc, _changeLoc, _toleranceLoc;

    /// <summary>Makes the shader current with <paramref name="hue"/>'s slots; false when it is not available.</summary>
    public bool Begin(ColorReplacement hue)
    {
        if (!_tried) Load();
        // On false no shader mode has been started, so the caller's sprites go on with the shader
        // already in use.
        if (!_ok) return false;
        RL.BeginShaderMode(_shader);
        var n = hue.Count;
        for (var k = 0; k < n; k++)
        {
            _colors[k] = hue.SlotColor(k);
            _changes[k] = hue.SlotChange(k);
            _tolerances[k] = hue.SlotTolerance(k);
        }
        // Sent even when it is 0; otherwise a material without slots would be drawn with the count
        // left by the one before.
        RL.SetShaderValue(_shader, _countLoc, n, UniformType.Int);
        if (n > 0)
        {
            RL.SetShaderValueV(_shader, _colorLoc, _colors, UniformType.Vec3, n);
            RL.SetShaderValueV(_shader, _changeLoc, _changes, UniformType.Vec3, n);
            RL.SetShaderValueV(_shader, _toleranceLoc, _tolerances, UniformType.Float, n);
        }
        return true;
    }

    /// <summary>
    /// Needed between two materials: raylib batches draws but sets uniforms at once, and leaving
    /// the shader flushes the queued sprites while their own slots are still loaded.
    /// </summary>
    public void End() => RL.EndShaderMode();

    private void Load()
    {
        _tried = true;
        _shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        // When compiling fails raylib can hand back its default shader, which passes as valid, so
        // the id is compared as well.
        _ok = RL.IsShaderValid(_shader) && _shader.Id != Raylib_cs.Rlgl.GetShaderIdDefault();
        if (!_ok)
        {
            Log.Warning("The colour-swap shader could not be made; sprites are drawn without their colour swaps.");
            return;
        }
        // The names must match the GLSL text. For an array, the location is that of its first
        // element, and the upload fills n elements from there.
        _countLoc = RL.GetShaderLocation(_shader, "hueCount");
        _colorLoc = RL.GetShaderLocation(_shader, "hueColor");
        _changeLoc = RL.GetShaderLocation(_shader, "hueChange");
        _toleranceLoc = RL.GetShaderLocation(_shader, "hueTolerance");
    }

    public void Dispose()
    {
        // Clearing the flag afterwards makes a second Dispose do nothing.
        if (_ok) RL.UnloadShader(_shader);
        _ok = false;
    }
}
