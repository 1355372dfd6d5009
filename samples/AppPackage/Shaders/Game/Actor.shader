// Actors: the main light's diffuse light with its shadow, ambient light, a rim of _RimColor towards the camera,
// emission and fog. Its "ActorDepth" pass writes the actor into "_ActorDepthTexture": red its depth (below 1, the
// clear value, wherever an actor is), green its fire slot "_ActorFireIndex" / 255 (0: not burning).
@queue 2000
@pass Forward
@tag Forward
@default _MainTex white
@default _Color 1 1 1 1
@default _EmissionColor 0 0 0 0
@default _RimColor 0.35 0.32 0.3 1
@vertex
uniform vec4 _MainTex_ST;
out vec3 v_world;
out vec3 v_normal;
out vec2 v_uv;
void main()
{
    vec4 w = u_Model * vec4(a_position, 1.0);
    v_world = w.xyz;
    v_normal = mat3(u_Model) * a_normal;
    v_uv = a_uv * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = u_Projection * (u_View * w);
}
@fragment
in vec3 v_world;
in vec3 v_normal;
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _EmissionColor;
uniform vec4 _RimColor;
uniform vec4 u_MainLightDirection;
uniform vec4 u_MainLightColor;
uniform vec4 u_AmbientColor;
uniform vec4 u_FogColor;
uniform vec4 u_FogParams;
uniform vec4 u_CameraPosition;
uniform vec4 u_ShadowParams;
uniform mat4 u_WorldToShadow;
uniform sampler2D u_ShadowMap;

// The main light's shadow: a 2 x 2 comparison around the pixel's place in the shadow map.
float lightAt(vec3 world, float ndl)
{
    if (u_ShadowParams.z < 0.5) return 1.0;
    vec4 s = u_WorldToShadow * vec4(world, 1.0);
    s.xyz /= s.w;
    if (any(lessThanEqual(s.xy, vec2(0.0))) || any(greaterThanEqual(s.xyz, vec3(1.0)))) return 1.0;
    float bias = u_ShadowParams.y * (1.0 + 2.0 * (1.0 - ndl));
    float texel = 0.5 * u_ShadowParams.w, lit = 0.0;
    lit += step(s.z - bias, texture(u_ShadowMap, s.xy + vec2(-texel, -texel)).r);
    lit += step(s.z - bias, texture(u_ShadowMap, s.xy + vec2(texel, -texel)).r);
    lit += step(s.z - bias, texture(u_ShadowMap, s.xy + vec2(-texel, texel)).r);
    lit += step(s.z - bias, texture(u_ShadowMap, s.xy + vec2(texel, texel)).r);
    return mix(1.0, lit * 0.25, u_ShadowParams.x);
}

void main()
{
    vec4 albedo = texture(_MainTex, v_uv) * _Color;
    vec3 n = normalize(v_normal);
    vec3 toEye = normalize(u_CameraPosition.xyz - v_world);
    float ndl = max(dot(n, u_MainLightDirection.xyz), 0.0) * u_MainLightDirection.w;
    float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0);
    vec3 c = albedo.rgb * (u_AmbientColor.rgb + u_MainLightColor.rgb * ndl * lightAt(v_world, ndl)) + _RimColor.rgb * rim + _EmissionColor.rgb;
    if (u_FogParams.w > 0.5)
    {
        float d = distance(v_world, u_CameraPosition.xyz);
        float f = u_FogParams.w < 1.5 ? clamp((u_FogParams.y - d) / max(u_FogParams.y - u_FogParams.x, 0.0001), 0.0, 1.0)
                                       : exp(-u_FogParams.z * d);
        c = mix(u_FogColor.rgb, c, f);
    }
    o_color = vec4(c, albedo.a);
}

@pass ShadowCaster
@tag ShadowCaster
@vertex
void main() { gl_Position = u_Projection * (u_View * (u_Model * vec4(a_position, 1.0))); }
@fragment
void main() { o_color = vec4(1.0); }

@pass ActorDepth
@tag ActorDepth
@vertex
void main() { gl_Position = u_Projection * (u_View * (u_Model * vec4(a_position, 1.0))); }
@fragment
uniform float _ActorFireIndex;
void main() { o_color = vec4(min(gl_FragCoord.z, 0.99), _ActorFireIndex / 255.0, 0.0, 1.0); }
