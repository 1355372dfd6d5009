// Horizontal streak glow. Pass 0 keeps what is brighter than _Threshold at half height, pass 1 halves the width,
// pass 2 widens it again and adds it to the finer level "_HighTexture" (the longer _Stretch, the more of the wide
// levels stays, so the streak runs further),
// pass 3 adds the streak, tinted by _Color and scaled by _Intensity, to the copy "_SourceTexture".
@common
#ifdef FRAGMENT
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
#endif

@pass Prefilter
@fragment
uniform float _Threshold;
void main()
{
    vec2 t = vec2(0.0, _MainTex_TexelSize.y * 0.5);
    vec3 c = 0.5 * (texture(_MainTex, v_uv + t).rgb + texture(_MainTex, v_uv - t).rgb);
    float b = max(c.r, max(c.g, c.b));
    o_color = vec4(c * max(b - _Threshold, 0.0) / max(b, 0.0001), 1.0);
}

@pass Downsample
@fragment
void main()
{
    float x = _MainTex_TexelSize.x;
    o_color = 0.25 * (texture(_MainTex, v_uv + vec2(-1.5 * x, 0.0)) + texture(_MainTex, v_uv + vec2(-0.5 * x, 0.0))
                    + texture(_MainTex, v_uv + vec2(0.5 * x, 0.0)) + texture(_MainTex, v_uv + vec2(1.5 * x, 0.0)));
}

@pass Upsample
@fragment
uniform sampler2D _HighTexture;
uniform float _Stretch;
void main()
{
    float x = _MainTex_TexelSize.x;
    vec4 wide = 0.25 * texture(_MainTex, v_uv - vec2(x, 0.0)) + 0.5 * texture(_MainTex, v_uv) + 0.25 * texture(_MainTex, v_uv + vec2(x, 0.0));
    o_color = texture(_HighTexture, v_uv) + wide * clamp(_Stretch * 0.85, 0.0, 1.0);
}

@pass Composite
@fragment
uniform sampler2D _SourceTexture;
uniform float _Intensity;
uniform vec4 _Color;
void main()
{
    vec4 src = texelFetch(_SourceTexture, ivec2(gl_FragCoord.xy), 0);
    o_color = vec4(src.rgb + texture(_MainTex, v_uv).rgb * _Color.rgb * _Intensity, src.a);
}
