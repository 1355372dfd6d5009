// The scene-switch transition: blends the new view (_MainTex, a copy of the camera image) with the captured old one
// (_OldScreenTex) as _FadeValue goes from 0 (all old) to 1 (all new).
//   no keyword   a cross-fade; it has no direction, so _Reverse changes nothing.
//   _Horizontal  a soft-edged wipe, the new view coming in from the left (from the right with _Reverse).
//   _Vertical    the same from the top (from the bottom with _Reverse).
//   _Enlarge     the old view grows (to 1 / _UVScale of its size) and fades out until _FadeValue reaches
//                _HadeCutTime, over the new view; with _Reverse the old view fades out in place while the new one
//                shrinks from that size to its own.
@pass SceneSwitch
@keywords _Horizontal _Vertical _Enlarge
@default _UVScale 0.5
@default _HadeCutTime 0.5
@fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform sampler2D _OldScreenTex;
uniform float _FadeValue;
uniform float _Reverse;
uniform float _HadeCutTime;
uniform float _UVScale;

vec2 zoomed(vec2 uv, float zoom) { return 0.5 + (uv - 0.5) * zoom; }

void main()
{
    float f = clamp(_FadeValue, 0.0, 1.0);
    bool reverse = _Reverse > 0.5;
    vec4 now = texelFetch(_MainTex, ivec2(gl_FragCoord.xy), 0);
#if defined(_Horizontal) || defined(_Vertical)
#ifdef _Horizontal
    float along = reverse ? 1.0 - v_uv.x : v_uv.x;
#else
    float along = reverse ? v_uv.y : 1.0 - v_uv.y;
#endif
    const float soft = 0.2;
    float edge = f * (1.0 + soft);
    float old = smoothstep(edge - soft, edge, along);
    o_color = mix(now, texture(_OldScreenTex, v_uv), old);
#elif defined(_Enlarge)
    float cut = clamp(_HadeCutTime, 0.001, 1.0);
    float smallest = clamp(_UVScale, 0.05, 1.0);
    float k = clamp(f / cut, 0.0, 1.0);
    vec4 fresh = reverse ? texture(_MainTex, zoomed(v_uv, mix(smallest, 1.0, f))) : now;
    vec4 old = texture(_OldScreenTex, reverse ? v_uv : zoomed(v_uv, mix(1.0, smallest, k)));
    o_color = mix(old, fresh, smoothstep(0.0, 1.0, k));
#else
    o_color = mix(texture(_OldScreenTex, v_uv), now, f);
#endif
}
