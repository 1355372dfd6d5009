// Old film: grain of strength _Scale where _Mask (red) allows it, a sepia tint of _OldFactor, the picture shaken
// by _Shake, dirt from _DirtyMask, a colour offset (_OffsetColor, 0.5 grey is none), faded in by _Fade.
@pass ScreenNoise
@default _Mask white
@default _DirtyMask white
@fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform sampler2D _Mask;
uniform sampler2D _DirtyMask;
uniform float _Scale;
uniform float _OldFactor;
uniform float _Shake;
uniform float _Fade;
uniform vec4 _OffsetColor;
uniform vec4 _MaskUVScale;
uniform vec4 _DirtyUVScale;
uniform vec4 u_Time;
uniform vec4 u_ScreenParams;

float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }

void main()
{
    float t = floor(u_Time.x * 24.0);
    vec2 shake = (vec2(hash(vec2(t, 1.0)), hash(vec2(t, 2.0))) - 0.5) * _Shake * 0.02;
    vec3 src = texelFetch(_MainTex, ivec2(gl_FragCoord.xy), 0).rgb;
    vec3 c = texture(_MainTex, v_uv + shake).rgb;
    float grain = hash(floor(v_uv * u_ScreenParams.xy) + vec2(t * 7.0, t * 3.0)) - 0.5;
    c += grain * _Scale * texture(_Mask, v_uv * _MaskUVScale.xy).r;
    float lum = dot(c, vec3(0.299, 0.587, 0.114));
    c = mix(c, vec3(lum * 1.07, lum * 0.74, lum * 0.43), _OldFactor);
    c *= texture(_DirtyMask, v_uv * _DirtyUVScale.xy).rgb;
    c += (_OffsetColor.rgb - 0.5) * 0.2;
    o_color = vec4(mix(src, c, clamp(_Fade, 0.0, 1.0)), 1.0);
}
