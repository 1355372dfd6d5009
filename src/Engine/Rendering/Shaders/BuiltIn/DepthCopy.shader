// Copies a depth buffer ("_MainTex") into the red channel of a colour target.
@pass DepthCopy
@cull off
@ztest always
@zwrite off
@fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
void main() { o_color = vec4(texture(_MainTex, v_uv).r, 0.0, 0.0, 1.0); }
