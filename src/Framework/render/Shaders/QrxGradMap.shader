// A UI image that spreads in: its texture's red channel is the order in which pixels appear. Pixels whose value is
// below _Threshold show, those just above it glow in _Color times _EdgeIntensity, the rest stay hidden.
@shader Qrx/UI/GradMap
@queue Transparent
@property _MainTex texture white
@property _Color color 1 1 1 1
@property _Threshold float 0
@property _EdgeIntensity float 0
@pass UI
@fragment
void main()
{
    vec4 texel = texture(_MainTex, v_uv);
    float order = texel.r;
    float edge = 0.08;
    if (order > _Threshold + edge)
    {
        discard;
    }

    float glow = smoothstep(_Threshold - edge, _Threshold + edge, order);
    vec3 color = mix(v_color.rgb, _Color.rgb * _EdgeIntensity, glow * min(_EdgeIntensity, 1.0));
    vt_FragColor = vec4(color, texel.a * v_color.a);
}
