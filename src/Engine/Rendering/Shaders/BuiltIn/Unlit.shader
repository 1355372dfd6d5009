// Texture times colour, no lighting.
@queue 2000
@pass Unlit
@tag Unlit
@default _MainTex white
@default _Color 1 1 1 1
@vertex
uniform vec4 _MainTex_ST;
out vec2 v_uv;
void main()
{
    v_uv = a_uv * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = u_MVP * vec4(a_position, 1.0);
}
@fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform vec4 _Color;
void main() { o_color = texture(_MainTex, v_uv) * _Color; }
