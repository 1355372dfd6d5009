// A camera's fade to black and white: _LerpValue 0 leaves the picture as it is, 1 makes it all grey by its
// brightness. The copy has the size of the target drawn into, so the pixel is read without filtering.
@pass ScreenBlackWhite
@fragment
uniform sampler2D _MainTex;
uniform float _LerpValue;
void main()
{
    vec4 c = texelFetch(_MainTex, ivec2(gl_FragCoord.xy), 0);
    float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    o_color = vec4(mix(c.rgb, vec3(l), clamp(_LerpValue, 0.0, 1.0)), c.a);
}
