// A full-screen material for the switchboard's full-screen effect: a vignette that closes in as the camera moves
// faster (_CamSpeed, world units per second), tinted by _Color.
@pass SpeedVignette
@default _Color 1 0.85 0.7 1
@fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform float _CamSpeed;
uniform vec4 _Color;
void main()
{
    vec4 c = texture(_MainTex, v_uv);
    float edge = length(v_uv - 0.5) * 1.4;
    float close = 0.35 + min(_CamSpeed * 0.05, 0.4);
    float v = 1.0 - smoothstep(1.0 - close, 1.2 - close * 0.5, edge);
    o_color = vec4(mix(c.rgb * _Color.rgb, c.rgb, v), c.a);
}
