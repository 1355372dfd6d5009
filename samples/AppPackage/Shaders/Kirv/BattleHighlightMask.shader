// The battle darkening: a quad over the whole image (drawn in clip space) of _Color, black unless set, at the alpha
// _Alpha, blended over what is there. The highlight feature draws its actors again after it.
@queue 3000
@pass BattleHighlightMask
@blend alpha
@cull off
@ztest always
@zwrite off
@default _Color 0 0 0 1
@fragment
uniform float _Alpha;
uniform vec4 _Color;
void main()
{
    o_color = vec4(_Color.rgb, clamp(_Alpha, 0.0, 1.0));
}
