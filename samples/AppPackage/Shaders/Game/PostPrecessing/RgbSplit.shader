// RGB split: red and blue pulled apart along the direction from _Center, _Scale of the distance, where _SplitMask
// (red) allows it; _DislocationMask (red) shifts the whole picture by _DislocationWeight.
@pass RgbSplit
@default _SplitMask white
@default _DislocationMask black
@fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform sampler2D _SplitMask;
uniform sampler2D _DislocationMask;
uniform vec4 _Center;
uniform vec4 _DislocationWeight;
uniform float _Scale;
void main()
{
    vec2 shift = texture(_DislocationMask, v_uv).r * _DislocationWeight.xy;
    vec2 uv = v_uv + shift;
    vec2 off = (v_uv - _Center.xy) * _Scale * texture(_SplitMask, v_uv).r;
    vec4 g = texture(_MainTex, uv);
    o_color = vec4(texture(_MainTex, uv + off).r, g.g, texture(_MainTex, uv - off).b, g.a);
}
