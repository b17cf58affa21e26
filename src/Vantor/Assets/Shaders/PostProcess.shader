// The pipeline's own post-processing in one draw over the camera's picture: chromatic aberration (the red and blue
// channels read further out from the centre the further out they are), then exposure, contrast, colour filter,
// hue shift and saturation.
@shader Vantor/PostProcess
@queue Overlay
@property _MainTex texture white
@property _ChromaticAberration float 0
@property _Exposure float 1
@property _Contrast float 1
@property _ColorFilter color 1 1 1 1
@property _HueShift float 0
@property _Saturation float 1
@keywords _CHROMATIC_ABERRATION _COLOR_ADJUSTMENTS
@blend off
@zwrite off
@ztest always
@cull off
@common
vec3 rgbToHsv(vec3 c)
{
    vec4 k = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
    vec4 p = mix(vec4(c.bg, k.wz), vec4(c.gb, k.xy), step(c.b, c.g));
    vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
    float d = q.x - min(q.w, q.y);
    return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + 1e-6)), d / (q.x + 1e-6), q.x);
}

vec3 hsvToRgb(vec3 c)
{
    vec3 p = abs(fract(c.xxx + vec3(1.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0);
    return c.z * mix(vec3(1.0), clamp(p - 1.0, 0.0, 1.0), c.y);
}
@pass PostProcess
@fragment
void main()
{
    vec2 uv = v_uv;
#ifdef _CHROMATIC_ABERRATION
    // The offset grows with the square of the distance from the centre: none in the middle, most at the corners.
    vec2 fromCentre = uv * 2.0 - 1.0;
    vec2 shift = fromCentre * dot(fromCentre, fromCentre) * _ChromaticAberration * 0.02;
    vec4 color = texture(_MainTex, uv);
    color.r = texture(_MainTex, uv - shift).r;
    color.b = texture(_MainTex, uv + shift).b;
#else
    vec4 color = texture(_MainTex, uv);
#endif
#ifdef _COLOR_ADJUSTMENTS
    vec3 c = color.rgb * _Exposure;
    c = max((c - 0.5) * _Contrast + 0.5, 0.0);
    c *= _ColorFilter.rgb;
    if (_HueShift != 0.0)
    {
        vec3 hsv = rgbToHsv(c);
        hsv.x = fract(hsv.x + _HueShift + 1.0);
        c = hsvToRgb(hsv);
    }
    float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = max(mix(vec3(luma), c, _Saturation), 0.0);
    color.rgb = c;
#endif
    vt_FragColor = color;
}
