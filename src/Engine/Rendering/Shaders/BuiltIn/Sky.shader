// The sky gradient behind everything: drawn at the far plane where nothing else was drawn.
@pass Sky
@cull off
@zwrite off
@vertex
out vec2 v_clip;
void main() { v_clip = a_position.xy; gl_Position = vec4(a_position.xy, 1.0, 1.0); }
@fragment
in vec2 v_clip;
uniform mat4 u_InverseViewProjection;
uniform vec4 u_CameraPosition;
uniform vec4 u_SkyZenith;
uniform vec4 u_SkyHorizon;
uniform vec4 u_SkyGround;
void main()
{
    vec4 far = u_InverseViewProjection * vec4(v_clip, 1.0, 1.0);
    vec3 dir = normalize(far.xyz / far.w - u_CameraPosition.xyz);
    vec3 c = dir.y >= 0.0 ? mix(u_SkyHorizon.rgb, u_SkyZenith.rgb, pow(dir.y, 0.6)) : mix(u_SkyHorizon.rgb, u_SkyGround.rgb, pow(-dir.y, 0.4));
    o_color = vec4(c, 1.0);
}
