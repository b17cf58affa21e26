// The radial blur of the system's post-processing. Pass 0 averages 2 × "_SkipIterations" taps along the ray from
// each pixel towards "_Origin" (away from it for a negative "_Blur"), each step "_Blur" times the pixel's distance
// from the centre, so the streaks grow outwards and the centre stays sharp. Pass 1 mixes the blurred picture
// ("_RadialBlurTex") over the picture by "_Intensity"; with the keyword "_RADIAL_BLUR_DISTANCE" the mix also grows
// with the distance from the centre (full from half the screen's height away).
@shader Qrx/Lumo/RadialBlur
@queue Overlay
@property _MainTex texture black
@property _RadialBlurTex texture black
@property _SkipIterations float 5
@property _Origin vector 0.5 0.5 0 0
@property _Intensity float 0
@property _Blur float 0.015
@keywords _RADIAL_BLUR_DISTANCE
@blend off
@zwrite off
@ztest always
@cull off
@pass Blur
@fragment
void main()
{
    vec2 stepUv = (_Origin.xy - v_uv) * _Blur;
    int taps = int(clamp(_SkipIterations, 1.0, 10.0)) * 2;

    // Each pixel starts its taps a fixed fraction of a step in, so long streaks show as fine grain, not bands.
    float start = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
    vec3 sum = vec3(0.0);
    for (int i = 0; i < taps; i++)
    {
        sum += texture(_MainTex, v_uv + stepUv * (float(i) + start)).rgb;
    }

    vt_FragColor = vec4(sum / float(taps), 1.0);
}
@pass Composite
@fragment
void main()
{
    vec4 picture = texture(_MainTex, v_uv);
    vec3 blurred = texture(_RadialBlurTex, v_uv).rgb;
    float amount = clamp(_Intensity, 0.0, 1.0);
#ifdef _RADIAL_BLUR_DISTANCE
    amount *= clamp(length(v_uv - _Origin.xy) * 2.0, 0.0, 1.0);
#endif
    vt_FragColor = vec4(mix(picture.rgb, blurred, amount), picture.a);
}
