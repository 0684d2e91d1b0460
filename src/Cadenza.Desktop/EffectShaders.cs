/*
 * Draws full-area screen effects over a frame, using two shaders compiled once in the constructor.
 * Draw picks the effect by name: the circle is painted straight over whatever is being drawn,
 * while frosted glass copies the frame into small scratch targets, blurs it and lays it back.
 * ReadsBack tells a caller which effects need the frame in a render target. The scratch targets
 * are kept between calls and remade only when their size changes. Construction, drawing and
 * disposal all need the window's OpenGL context.
 */
using System.Numerics;
using Cadenza.Engine;
using Raylib_cs;

namespace Cadenza.Desktop;

/// <summary>Where a screen effect covers: a rectangle in the pixels being drawn, and its bottom row as the framebuffer counts.</summary>
internal readonly record struct EffectArea(int X, int Y, int W, int H, float GlBottom);

/// <summary>The screen effects' GLSL 330 shaders and the scratch targets they need.</summary>
internal sealed class EffectShaders : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Covered outside a circle whose radius is a fraction of the half diagonal; the edge is softened by a pixel or two.
    private const string CircleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 resolution;
        uniform vec2 origin;
        uniform float radius;
        uniform vec4 tint;
        out vec4 finalColor;
        void main()
        {
            vec2 mid = resolution * 0.5;
            float d = length(gl_FragCoord.xy - origin - mid) / length(mid);
            float edge = 2.0 / length(mid);
            float cover = radius <= 0.0 ? 1.0 : smoothstep(radius - edge, radius + edge, d);
            finalColor = vec4(tint.rgb, tint.a * cover);
        }
        """;

    // A small Gaussian over a downscaled copy; upscaling it afterwards widens it for free.
    private const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            vec4 sum = vec4(0.0);
            float total = 0.0;
            for (int x = -3; x <= 3; x++)
            {
                for (int y = -3; y <= 3; y++)
                {
                    float w = exp(-float(x * x + y * y) / 6.0);
                    sum += texture(texture0, fragTexCoord + vec2(x, y) * texel) * w;
                    total += w;
                }
            }
            finalColor = vec4((sum / total).rgb, 1.0) * fragColor;
        }
        """;

    /// <summary>
    /// A 1920 × 1080 area shrinks to 480 × 270, so the 49-sample blur runs on a sixteenth of the
    /// pixels.
    /// </summary>
    private const int Downscale = 4;

    private readonly Shader _circle;
    private readonly Shader _blur;
    private readonly int _circleResolution, _circleOrigin, _circleRadius, _circleTint, _blurTexel;
    /// <summary>
    /// These hold live textures only while _scratchMade is true; check it before using or unloading
    /// them.
    /// </summary>
    private RenderTexture2D _small, _smallBlurred;
    private bool _scratchMade;
    /// <summary>
    /// Names already warned about, so an unknown effect drawn every frame logs once.
    /// </summary>
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);

    public EffectShaders()
    {
        _circle = Raylib.LoadShaderFromMemory(Vertex, CircleFragment);
        _blur = Raylib.LoadShaderFromMemory(Vertex, BlurFragment);
        _circleResolution = Raylib.GetShaderLocation(_circle, "resolution");
        _circleOrigin = Raylib.GetShaderLocation(_circle, "origin");
        _circleRadius = Raylib.GetShaderLocation(_circle, "radius");
        _circleTint = Raylib.GetShaderLocation(_circle, "tint");
        _blurTexel = Raylib.GetShaderLocation(_blur, "texel");
        if (!Raylib.IsShaderValid(_circle) || !Raylib.IsShaderValid(_blur))
        {
            Log.Warning("Effect shaders did not compile; screen effects are drawn plain");
        }
    }

    /// <summary>Effects that read what is drawn so far need the frame in a target, not in the window.</summary>
    public static bool ReadsBack(EffectParams effect) => effect.Name == FrostedGlass.EffectId;

    /// <summary>
    /// The target matters only to frosted glass, which expects it to be the active texture mode and
    /// leaves it active on return. Missing values fall back to defaults; for the circle, radius 1
    /// means nothing is drawn.
    /// </summary>
    public void Draw(EffectParams effect, RenderTexture2D target, EffectArea area)
    {
        var v = effect.Values;
        switch (effect.Name)
        {
            case CircleFade.EffectId:
                DrawCircle(area, v.GetValueOrDefault("radius", 1f), new Vector4(
                    v.GetValueOrDefault("r"), v.GetValueOrDefault("g"), v.GetValueOrDefault("b"), v.GetValueOrDefault("alpha", 1f)));
                break;
            case FrostedGlass.EffectId:
                DrawFrosted(target, area, v);
                break;
            default:
                if (_unknown.Add(effect.Name))
                {
                    Log.Warning($"Unknown screen effect: {effect.Name}");
                }
                break;
        }
    }

    private void DrawCircle(EffectArea area, float radius, Vector4 tint)
    {
        // Distance is a fraction of the half diagonal, so a circle of radius 1 reaches the corners
        // and covers nothing. For 1920 × 1080 the half diagonal is about 1,101 pixels, and radius
        // 0.5 leaves a clear circle of about 551.
        if (radius >= 1f || tint.W <= 0f)
        {
            return;
        }
        Raylib.BeginShaderMode(_circle);
        Raylib.SetShaderValue(_circle, _circleResolution, new Vector2(area.W, area.H), ShaderUniformDataType.Vec2);
        // gl_FragCoord counts rows from the bottom of the framebuffer while the rectangle below
        // counts from the top, so the shader gets GlBottom instead of Y.
        Raylib.SetShaderValue(_circle, _circleOrigin, new Vector2(area.X, area.GlBottom), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_circle, _circleRadius, radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_circle, _circleTint, tint, ShaderUniformDataType.Vec4);
        // The rectangle only selects which pixels run the shader; its white is ignored because the
        // output comes from the tint.
        Raylib.DrawRectangle(area.X, area.Y, area.W, area.H, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    /// <summary>Copies what is drawn so far to a small target, blurs it, and lays it back over the frame, tinted.</summary>
    private void DrawFrosted(RenderTexture2D target, EffectArea area, Dictionary<string, float> v)
    {
        float alpha = Ease.Clamp01(v.GetValueOrDefault("alpha", 1f));
        if (alpha <= 0f)
        {
            return;
        }
        // Integer division gives 0 for an area under 4 pixels, and a render target needs at least
        // one pixel each way.
        int w = Math.Max(1, area.W / Downscale);
        int h = Math.Max(1, area.H / Downscale);
        // The old pair must be unloaded before new ones overwrite the fields, or their GPU memory
        // would leak on each resize.
        if (_scratchMade && (_small.Texture.Width != w || _small.Texture.Height != h))
        {
            Raylib.UnloadRenderTexture(_small);
            Raylib.UnloadRenderTexture(_smallBlurred);
            _scratchMade = false;
        }
        if (!_scratchMade)
        {
            _small = Raylib.LoadRenderTexture(w, h);
            _smallBlurred = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_small.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(_smallBlurred.Texture, TextureFilter.Bilinear);
            _scratchMade = true;
        }
        // The blur radius is given in virtual pixels; the target is at the window's size.
        float blur = MathF.Max(1f, v.GetValueOrDefault("blur", 12f) * area.W / Camera.VirtualWidth / Downscale / 3f);
        // OpenGL stores render textures bottom row first; the negative height flips the source so
        // the copy comes out upright. The source starts at the target's corner, so area.X and
        // area.Y play no part here.
        var full = new Rectangle(0, 0, area.W, -area.H);
        var small = new Rectangle(0, 0, w, -h);
        // Raylib's texture modes do not nest, and a texture cannot reliably be sampled while it is
        // being drawn into. Ending the target's mode also flushes pending draws, so the copy sees
        // the whole frame so far.
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(_small);
        Raylib.DrawTexturePro(target.Texture, full, new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndTextureMode();

        // The blur reads one scratch target and writes the other, for the same reason.
        Raylib.BeginTextureMode(_smallBlurred);
        Raylib.BeginShaderMode(_blur);
        // Sets the gap between samples in small-target pixels. Blur 12 at width 1920 gives 12 / 4
        // / 3 = 1, so three samples each side reach 12 full-size pixels; at width 3840 the gap is
        // 2. It never drops below 1.
        Raylib.SetShaderValue(_blur, _blurTexel, new Vector2(blur / w, blur / h), ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(_small.Texture, small, new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        // Makes the frame active again without clearing it, so the blurred copy blends over the
        // sharp picture. Ending this mode is left to the caller.
        Raylib.BeginTextureMode(target);
        var a = (byte)(alpha * 255f);
        Raylib.DrawTexturePro(_smallBlurred.Texture, small, new Rectangle(0, 0, area.W, area.H),
            Vector2.Zero, 0f, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, a));
        // The tint's strength is scaled by alpha so both fade together: tint 0.4 at alpha 0.5 is
        // laid on at 0.2. Without a tint value the strength is 0 and the colour has no effect.
        var tint = new Raylib_cs.Color(
            RaylibRenderer.Channel(v.GetValueOrDefault("r", 1f)), RaylibRenderer.Channel(v.GetValueOrDefault("g", 1f)),
            RaylibRenderer.Channel(v.GetValueOrDefault("b", 1f)), RaylibRenderer.Channel(v.GetValueOrDefault("tint") * alpha));
        Raylib.DrawRectangle(0, 0, area.W, area.H, tint);
    }

    /// <summary>
    /// Call this before the window closes, while the context still exists. The scratch targets are
    /// skipped if frosted glass was never drawn.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadShader(_circle);
        Raylib.UnloadShader(_blur);
        if (_scratchMade)
        {
            Raylib.UnloadRenderTexture(_small);
            Raylib.UnloadRenderTexture(_smallBlurred);
            _scratchMade = false;
        }
    }
}
