// Plain blur of the camera image. Pass 0 copies at half size, passes 1 and 2 blur along x and y with the
// strengths of _BlurParameter (texel steps), pass 3 lays the result over the camera image through _Mask (red:
// 1 blurred, 0 untouched) tinted by _BlurFinalColor.
@common
#ifdef FRAGMENT
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _BlurParameter;
const float weights[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);

vec4 blurAlong(vec2 step)
{
    vec4 c = texture(_MainTex, v_uv) * weights[0];
    for (int i = 1; i < 5; i++)
        c += (texture(_MainTex, v_uv + step * float(i)) + texture(_MainTex, v_uv - step * float(i))) * weights[i];
    return c;
}
#endif

@pass Downsample
@fragment
void main()
{
    vec2 t = _MainTex_TexelSize.xy * 0.5;
    o_color = 0.25 * (texture(_MainTex, v_uv + vec2(-t.x, -t.y)) + texture(_MainTex, v_uv + vec2(t.x, -t.y))
                    + texture(_MainTex, v_uv + vec2(-t.x, t.y)) + texture(_MainTex, v_uv + vec2(t.x, t.y)));
}

@pass BlurX
@fragment
void main() { o_color = blurAlong(vec2(_MainTex_TexelSize.x * _BlurParameter.x, 0.0)); }

@pass BlurY
@fragment
void main() { o_color = blurAlong(vec2(0.0, _MainTex_TexelSize.y * _BlurParameter.y)); }

@pass Final
@blend alpha
@default _Mask white
@default _BlurFinalColor 1 1 1 1
@fragment
uniform sampler2D _Mask;
uniform vec4 _BlurFinalColor;
void main()
{
    vec4 c = texture(_MainTex, v_uv);
    o_color = vec4(c.rgb * _BlurFinalColor.rgb, texture(_Mask, v_uv).r * _BlurFinalColor.a);
}
