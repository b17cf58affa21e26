// Mesh fish that show hits: lit from above and in front with an ambient term, tinted by the main colour (the hit
// colour of a flash), a rim light switched on by _RIM_ON (the flash's rim colour), and the hit rim that property
// blocks switch on: an outer rim of _RimColor whose width grows with _RimWidth, an inner glow of _RimInnerColor
// sharpened by _RimInnerPower, shaped by _RimAlphaPower, brightened by _RimAllPower and mixed in by _RimBlend.
@shader Qrx/FishHit
@queue Geometry
@property _MainTex texture white
@property _Color color 1 1 1 1 main
@property _Ambient float 0.35
@property _Rim float 0
@property _RimColor color 0 0 0 0
@property _RimPower float 2
@property _RimInnerColor color 0 0 0 0
@property _RimWidth float 0
@property _RimInnerPower float 0.0001
@property _RimAlphaPower float 0.0001
@property _RimAllPower float 0
@property _RimBlend float 0
@keywords _RIM_ON
@pass Forward
@tags LightMode=UniversalForward
@fragment
void main()
{
    vec3 normal = normalize(v_normal);
    vec3 light = normalize(vec3(0.3, 0.8, -0.5));
    vec3 toEye = normalize(vt_CameraPosition - v_worldPos);
    float facing = max(dot(normal, toEye), 0.0);
    float fresnel = 1.0 - facing;
    vec4 albedo = texture(_MainTex, v_uv) * v_color * _Color;
    vec3 color = albedo.rgb * (_Ambient + (1.0 - _Ambient) * max(dot(normal, light), 0.0));
#ifdef _RIM_ON
    color += _RimColor.rgb * pow(fresnel, max(_RimPower, 0.01));
#endif
    float outer = _RimWidth > 0.0 ? pow(fresnel, 1.0 / _RimWidth) : 0.0;
    float inner = pow(facing, 1.0 / max(_RimInnerPower, 1e-4));
    float shape = pow(max(outer, inner), max(_RimAlphaPower, 1e-4));
    vec3 rim = (_RimColor.rgb * _RimColor.a * outer + _RimInnerColor.rgb * _RimInnerColor.a * inner) * (1.0 + _RimAllPower);
    color = mix(color, color + rim, clamp(_RimBlend, 0.0, 1.0) * shape);
    vt_FragColor = vec4(color, albedo.a);
}
