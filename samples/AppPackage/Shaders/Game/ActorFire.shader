// The fire over a burning actor, drawn on a camera-facing quad over it. The actor's silhouette comes from
// "_ActorDepthTexture" (green: the fire slot index / 255, written by the actor's own "ActorDepth" pass), so only the
// actor of this holder's _ActorFireIndex burns, and an actor in front of it hides its fire. Flames rise from the
// silhouette: a value noise (times _FlowTex, red) scaled by _FlowScale and moving by _MoveSpeed bends them,
// _FlowAmount is how far one step of flame reaches (in quad units), a second noise at _Flow2Scale breaks them up,
// _Cut raises the threshold, _Color1 is the hot core and _Color2 the edges. Added to the picture, so HDR colours glow.
@queue 3000
@pass ActorFire
@blend one one
@cull off
@zwrite off
@default _FlowTex white
@default _FlowScale 1 1 0 0
@default _MoveSpeed 0 0.07 0 0
@default _FlowAmount 0.06
@default _Color1 2 0 0 1
@default _Color2 1 0 0 1
@default _Flow2Scale 0.5
@vertex
uniform vec4 u_CameraPosition;
out vec2 v_uv;
void main()
{
    vec3 centre = (u_Model * vec4(0.0, 0.0, 0.0, 1.0)).xyz;
    vec4 w = u_Model * vec4(a_position, 1.0);
    // Brought half the quad's size towards the camera (never past half the way), so the flames draw over the actor's
    // front as well; whatever stands in front of the actor still hides them.
    vec3 toCamera = u_CameraPosition.xyz - centre;
    float away = length(toCamera);
    w.xyz += toCamera / max(away, 0.0001) * min(length(u_Model[0].xyz) * 0.5, away * 0.5);
    v_uv = a_uv;
    gl_Position = u_Projection * (u_View * w);
}
@fragment
in vec2 v_uv;
uniform sampler2D _ActorDepthTexture;
uniform sampler2D _FlowTex;
uniform vec4 _FlowScale;
uniform vec4 _MoveSpeed;
uniform float _FlowAmount;
uniform vec4 _Color1;
uniform vec4 _Color2;
uniform float _Cut;
uniform float _Flow2Scale;
uniform float _ActorFireIndex;
uniform vec4 u_Time;
uniform vec4 u_ScreenParams;

float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }

float vnoise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
}

// 1 where the actor of this slot is the nearest actor on the screen.
float burning(vec2 suv)
{
    if (suv.x < 0.0 || suv.y < 0.0 || suv.x > 1.0 || suv.y > 1.0 || _ActorFireIndex < 0.5) return 0.0;
    return step(abs(texture(_ActorDepthTexture, suv).g * 255.0 - _ActorFireIndex), 0.5);
}

void main()
{
    vec2 suv = gl_FragCoord.xy * u_ScreenParams.zw;
    // The quad faces the camera, so its texture axes run along the screen's: one quad unit is this much of the screen.
    vec2 perUnit = fwidth(suv) / max(fwidth(v_uv), vec2(0.000001));
    float t = u_Time.x;
    // Noise stretched upwards that climbs with _MoveSpeed: the tongues of the flames.
    vec2 q = v_uv * _FlowScale.xy * vec2(9.0, 4.0);
    float n1 = vnoise(q - _MoveSpeed.xy * t * 40.0) * texture(_FlowTex, fract(v_uv * _FlowScale.xy - _MoveSpeed.xy * t)).r;
    float n2 = vnoise(q * (1.0 + 3.0 * _Flow2Scale) + vec2(3.7, 1.1) - _MoveSpeed.xy * t * 70.0);

    // The actor below this pixel, sampled in six flame steps bent sideways by the noise: the nearer and the more of
    // them it fills, the hotter.
    float heat = 0.0;
    for (int k = 1; k <= 6; k++)
    {
        vec2 reach = vec2((n1 - 0.5) * 0.6, -1.0) * float(k) * _FlowAmount * (0.45 + 0.4 * n2);
        heat += burning(suv + reach * perUnit) * (7.0 - float(k)) / 21.0;
    }
    vec2 side = vec2(0.5 * _FlowAmount * perUnit.x, 0.0);
    heat = max(heat, 0.45 * max(burning(suv + side), burning(suv - side)));
    float inside = burning(suv);
    float tongue = smoothstep(_Cut + 0.25, _Cut + 0.8, 0.5 * (n1 + n2) + 0.3 * heat);
    float flame = min(1.0, 1.5 * heat * tongue) * (1.0 - inside);
    vec3 c = mix(_Color2.rgb, _Color1.rgb, clamp(heat * tongue, 0.0, 1.0)) * flame;
    // Embers on the actor itself.
    c += _Color2.rgb * inside * 0.15 * n1;
    o_color = vec4(c, 1.0);
}
