// Bloom. Pass 0 keeps what is brighter than _BloomThreshold.x (clamped at _BloomThreshold.y) at half size, pass 1
// halves it again, pass 2 widens a level over the finer one ("_HigherMipBloomTex"; _BloomSpread decides how much
// of the wide level stays), pass 3 adds the glow times _BloomIntensity to the copy "_BloomSourceCopyTex", through
// a filmic tone curve at _AceExposure with the keyword _ACEMAP. The passes at half size and above take one or two
// filtered taps each (a filtered tap between four texels is their average), and the copy is read texel for texel:
// on a software device every filtered tap of a large target costs as much as a good part of the scene.
@common
#ifdef FRAGMENT
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;

vec3 box4(vec2 d)
{
    return 0.25 * (texture(_MainTex, v_uv + vec2(-d.x, -d.y)).rgb + texture(_MainTex, v_uv + vec2(d.x, -d.y)).rgb
                 + texture(_MainTex, v_uv + vec2(-d.x, d.y)).rgb + texture(_MainTex, v_uv + vec2(d.x, d.y)).rgb);
}
#endif

@pass Presample
@fragment
uniform vec4 _BloomThreshold;
void main()
{
    vec3 c = texture(_MainTex, v_uv).rgb;
    float b = max(c.r, max(c.g, c.b));
    c *= max(b - _BloomThreshold.x, 0.0) / max(b, 0.0001);
    o_color = vec4(min(c, vec3(_BloomThreshold.y)), 1.0);
}

@pass Downsample
@fragment
void main()
{
    vec3 c = box4(_MainTex_TexelSize.xy);
    o_color = vec4(c, 1.0);
}

@pass Upsample
@fragment
uniform sampler2D _HigherMipBloomTex;
uniform float _BloomSpread;
void main()
{
    vec3 wide = texture(_MainTex, v_uv).rgb;
    vec3 fine = texture(_HigherMipBloomTex, v_uv).rgb;
    o_color = vec4(mix(fine, wide, clamp(0.35 + 0.35 * _BloomSpread, 0.0, 0.95)), 1.0);
}

@pass Composite
@keywords _ACEMAP
@fragment
uniform sampler2D _BloomSourceCopyTex;
uniform float _BloomIntensity;
uniform float _AceExposure;
void main()
{
    vec4 src = texelFetch(_BloomSourceCopyTex, ivec2(gl_FragCoord.xy), 0);
    vec3 c = src.rgb + texture(_MainTex, v_uv).rgb * _BloomIntensity;
#ifdef _ACEMAP
    c *= _AceExposure;
    c = clamp((c * (2.51 * c + 0.03)) / (c * (2.43 * c + 0.59) + 0.14), 0.0, 1.0);
#endif
    o_color = vec4(c, src.a);
}
