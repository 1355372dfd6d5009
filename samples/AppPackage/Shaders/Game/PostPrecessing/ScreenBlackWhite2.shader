// Black-white with speed lines. The brightness (raised to _Power, flipped by _Flip) picks between _BlackColor and
// _WhiteColor; _Lerp blends from the picture to that. Speed lines run out from _Center: _SpeedMaskTile (radius,
// angle) tiles the line noise (_LineNoiseTex, red, times a built-in pattern), _SpeedMaskSpeed moves it,
// _SpeedMaskThreshold (low, high) cuts lines out of it, _SpaceCenter (start, extra width) keeps the centre clear,
// _SpeedLineLight is their brightness. _ActorBlack draws the actors of "_ActorDepthTexture" black (it needs the
// actor depth pass); the keyword _RGB_SPLIT_ splits the colours a little first.
@pass ScreenBlackWhite
@keywords _RGB_SPLIT_
@default _LineNoiseTex white
@default _Power 1
@fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform sampler2D _LineNoiseTex;
uniform sampler2D _ActorDepthTexture;
uniform float _Lerp;
uniform float _ActorBlack;
uniform float _Flip;
uniform float _Power;
uniform float _SpeedLineLight;
uniform vec4 _SpeedMaskTile;
uniform vec4 _Center;
uniform vec4 _SpeedMaskThreshold;
uniform vec4 _SpeedMaskSpeed;
uniform vec4 _SpaceCenter;
uniform vec4 _BlackColor;
uniform vec4 _WhiteColor;
uniform vec4 u_Time;
uniform vec4 u_ScreenParams;

float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }

void main()
{
    vec3 src = texelFetch(_MainTex, ivec2(gl_FragCoord.xy), 0).rgb;
    vec3 c = src;
#ifdef _RGB_SPLIT_
    vec2 off = (v_uv - _Center.xy) * 0.01;
    c.r = texture(_MainTex, v_uv + off).r;
    c.b = texture(_MainTex, v_uv - off).b;
#endif
    float l = pow(clamp(dot(c, vec3(0.299, 0.587, 0.114)), 0.0, 1.0), max(_Power, 0.01));
    l = mix(l, 1.0 - l, clamp(_Flip, 0.0, 1.0));
    vec3 bw = mix(_BlackColor.rgb, _WhiteColor.rgb, l);

    vec2 d = v_uv - _Center.xy;
    d.x *= u_ScreenParams.x / max(u_ScreenParams.y, 1.0);
    float r = length(d);
    float a = atan(d.y, d.x) / 6.2831853 + 0.5;
    // Thin lines in narrow sectors around the centre, each sector lit or not at random, changing in steps of time.
    float sectors = 360.0 * max(_SpeedMaskTile.y, 1.0) / 11.0;
    float sector = floor(a * sectors);
    float phase = floor(u_Time.x * 12.0 * max(abs(_SpeedMaskSpeed.x), 0.01));
    vec2 p = vec2(r * _SpeedMaskTile.x, a * _SpeedMaskTile.y) + _SpeedMaskSpeed.xy * u_Time.x;
    float n = hash(vec2(sector, phase)) * texture(_LineNoiseTex, p).r;
    float across = pow(1.0 - abs(fract(a * sectors) - 0.5) * 2.0, 6.0);
    float start = 0.25 + 0.3 * hash(vec2(sector, phase + 17.0));
    float lines = smoothstep(_SpeedMaskThreshold.x, _SpeedMaskThreshold.y, n * n) * across * smoothstep(start, start + 0.2, r)
                * smoothstep(_SpaceCenter.x, _SpaceCenter.x + 0.3 + _SpaceCenter.y, r);
    bw += lines * _SpeedLineLight;

    if (_ActorBlack > 0.5)
    {
        float actor = 1.0 - step(0.999, texture(_ActorDepthTexture, v_uv).r);
        bw = mix(bw, _BlackColor.rgb, actor);
    }
    o_color = vec4(mix(src, bw, clamp(_Lerp, 0.0, 1.0)), 1.0);
}
