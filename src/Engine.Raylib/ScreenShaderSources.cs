/*
 * Supplies the GLSL text that ScreenPasses compiles for each full-screen pass: For joins the
 * shared Head to a body chosen by shader name. ScreenPasses sets uniforms by the names in the
 * material, so a uniform renamed here must be renamed there too. Each body writes alpha 1, so its
 * result does not let the old screen show through.
 */
namespace Engine.RaylibHost;

/// <summary>
/// GLSL 330 fragment shaders for the engine's full-screen shaders (Raylib's default vertex shader feeds them).
/// The picture comes in as texture0 with v = 1 at the top of the screen, so viewport units need no flip.
/// </summary>
internal static class ScreenShaderSources
{
    /// <summary>
    /// Must stay in front of the body, because GLSL wants #version before any other code. A body
    /// that ignores screenSize is fine: ScreenPasses skips a uniform whose location is negative.
    /// </summary>
    private const string Head = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 screenSize;
        out vec4 finalColor;

        """;

    /// <summary>
    /// An unknown name gives null, on which ScreenPasses logs a warning and skips the pass. In
    /// Offset, _OffsetU = 0.1 makes the pixel at u = 0.5 read u = 0.4, so the picture moves right
    /// and its edge colour fills the gap. Ripple bends only pixels closer than _WaveSize to the
    /// ring at _Radius.
    /// </summary>
    public static string? For(string shaderName) => shaderName switch
    {
        ScreenShaders.Fade => Head + """
            uniform float _Blend;
            void main()
            {
                vec3 c = texture(texture0, fragTexCoord).rgb;
                finalColor = vec4(c * (1.0 - clamp(_Blend, 0.0, 1.0)), 1.0);
            }
            """,
        ScreenShaders.Ripple => Head + """
            uniform float _CenterX;
            uniform float _CenterY;
            uniform float _Radius;
            uniform float _Amount;
            uniform float _WaveSize;
            void main()
            {
                vec2 uv = fragTexCoord;
                // distances in hundredths of the screen height, round whatever the window's shape
                vec2 aspect = vec2(screenSize.x / max(screenSize.y, 1.0), 1.0);
                vec2 d = (uv - vec2(_CenterX, _CenterY)) * aspect * 100.0;
                float dist = length(d);
                float x = (dist - _Radius) / max(_WaveSize, 0.001);
                float light = 0.0;
                if (abs(x) < 1.0 && dist > 0.001)
                {
                    // odd about the ring: pixels ahead of it are pulled in, those behind pushed out
                    float bend = sin(x * 3.14159265) * (1.0 - x * x);
                    uv -= (d / dist) * bend * _Amount / 100.0 / aspect;
                    float ring = 1.0 - x * x;
                    light = 0.10 * ring * ring * clamp(abs(_Amount) / 2.0, 0.0, 1.0);
                }
                vec3 c = texture(texture0, clamp(uv, 0.0, 1.0)).rgb;
                finalColor = vec4(min(c + light, 1.0), 1.0);
            }
            """,
        ScreenShaders.Offset => Head + """
            uniform float _OffsetU;
            uniform float _OffsetV;
            void main()
            {
                vec2 uv = clamp(fragTexCoord - vec2(_OffsetU, _OffsetV), 0.0, 1.0);
                finalColor = vec4(texture(texture0, uv).rgb, 1.0);
            }
            """,
        ScreenShaders.Blend => Head + """
            uniform vec4 _Color;
            uniform vec4 _Color2;
            uniform float _Blend;
            void main()
            {
                vec3 c = texture(texture0, fragTexCoord).rgb;
                vec4 tint = mix(_Color, _Color2, clamp(_Blend, 0.0, 1.0));
                finalColor = vec4(mix(c, tint.rgb, clamp(tint.a, 0.0, 1.0)), 1.0);
            }
            """,
        _ => null,
    };
}
