// Water and mirror floors. The reflection "_WaterReflectionTex" (drawn for this view by the water reflection or a
// planar reflection) is read at the pixel's place on the screen, shifted by ripples of strength _Ripple (0: a still
// mirror), and mixed into the lit surface colour _Color by _Reflectivity, more at grazing angles; the sun glints on
// the ripples; fog as the lit shaders have it.
@queue 2000
@pass Forward
@tag Forward
@default _Color 0.1 0.2 0.3 1
@default _Reflectivity 0.6
@default _Ripple 0.01
@default _WaterReflectionTex black
@vertex
out vec3 v_world;
out vec3 v_normal;
void main()
{
    vec4 w = u_Model * vec4(a_position, 1.0);
    v_world = w.xyz;
    v_normal = mat3(u_Model) * a_normal;
    gl_Position = u_Projection * (u_View * w);
}
@fragment
in vec3 v_world;
in vec3 v_normal;
uniform sampler2D _WaterReflectionTex;
uniform vec4 _Color;
uniform float _Reflectivity;
uniform float _Ripple;
uniform vec4 u_MainLightDirection;
uniform vec4 u_MainLightColor;
uniform vec4 u_AmbientColor;
uniform vec4 u_FogColor;
uniform vec4 u_FogParams;
uniform vec4 u_CameraPosition;
uniform vec4 u_ScreenParams;
uniform vec4 u_Time;

void main()
{
    vec3 n = normalize(v_normal);
    vec3 toEye = normalize(u_CameraPosition.xyz - v_world);
    float t = u_Time.x;
    vec2 wave = 0.5 * vec2(sin(v_world.x * 1.7 + t * 1.3) + sin(v_world.z * 2.3 - t * 0.9),
                           cos(v_world.z * 1.9 + t * 1.1) + sin(v_world.x * 2.9 + t * 1.7));
    vec3 rippled = normalize(n + vec3(wave.x, 0.0, wave.y) * _Ripple * 8.0);
    vec3 reflection = texture(_WaterReflectionTex, gl_FragCoord.xy * u_ScreenParams.zw + wave * _Ripple).rgb;
    float fresnel = clamp(_Reflectivity + (1.0 - _Reflectivity) * pow(1.0 - max(dot(n, toEye), 0.0), 5.0), 0.0, 1.0);
    float ndl = max(dot(rippled, u_MainLightDirection.xyz), 0.0) * u_MainLightDirection.w;
    vec3 surface = _Color.rgb * (u_AmbientColor.rgb + u_MainLightColor.rgb * ndl);
    vec3 halfway = normalize(u_MainLightDirection.xyz + toEye);
    vec3 glint = u_MainLightColor.rgb * pow(max(dot(rippled, halfway), 0.0), 120.0) * u_MainLightDirection.w * min(1.0, 0.3 + _Ripple * 70.0);
    vec3 c = mix(surface, reflection, fresnel) + glint;
    if (u_FogParams.w > 0.5)
    {
        float d = distance(v_world, u_CameraPosition.xyz);
        float f = u_FogParams.w < 1.5 ? clamp((u_FogParams.y - d) / max(u_FogParams.y - u_FogParams.x, 0.0001), 0.0, 1.0)
                                       : exp(-u_FogParams.z * d);
        c = mix(u_FogColor.rgb, c, f);
    }
    o_color = vec4(c, 1.0);
}
