// Radial blur towards _Center: _SamplerCount taps along the way to the centre, _Size of the distance apart.
// _Curve makes the blur grow with the distance from the centre; _CurveDownScale weakens it overall. The first tap
// is the pixel itself, read without filtering (the copy has the size of the target drawn into).
@pass RadialBlur
@default _SamplerCount 4
@fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform float _Size;
uniform vec4 _Center;
uniform int _SamplerCount;
uniform float _Curve;
uniform float _CurveDownScale;
void main()
{
    vec2 d = _Center.xy - v_uv;
    float amount = _Size * (1.0 + _Curve * length(d)) / (1.0 + max(_CurveDownScale, 0.0));
    int n = clamp(_SamplerCount, 1, 64);
    vec4 c = texelFetch(_MainTex, ivec2(gl_FragCoord.xy), 0);
    for (int i = 1; i < n; i++) c += texture(_MainTex, v_uv + d * amount * float(i));
    o_color = c / float(n);
}
