// A plain copy of "_MainTex".
@pass Copy
@cull off
@ztest always
@zwrite off
@fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
void main() { o_color = texture(_MainTex, v_uv); }
