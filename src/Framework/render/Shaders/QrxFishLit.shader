// Mesh fish: a light from above and in front with an ambient term, a rim light (keyword _RIM_ON), the colour
// reversal of ReverseColor, and, while the override camera redraws the fish, a fade towards the edges of the real
// camera's picture (custom_MatrixVP is the real camera's view-projection; the override draws with its own).
@shader Qrx/FishLit
@queue Geometry
@property _MainTex texture white
@property _Color color 1 1 1 1
@property _Ambient float 0.35
@property _Rim float 0
@property _RimColor color 1 1 1 1
@property _RimPower float 2
@keywords _RIM_ON _BRINDLEX_REVERSE_COLOR _OVERRIDE_CAMERA_ON
@common
uniform mat4 custom_MatrixVP;
@pass Forward
@tags LightMode=UniversalForward
@fragment
void main()
{
    vec3 normal = normalize(v_normal);
    vec3 light = normalize(vec3(0.3, 0.8, -0.5));
    float diffuse = max(dot(normal, light), 0.0);
    vec4 albedo = texture(_MainTex, v_uv) * v_color * _Color;
    vec3 color = albedo.rgb * (_Ambient + (1.0 - _Ambient) * diffuse);
#ifdef _RIM_ON
    vec3 toEye = normalize(vt_CameraPosition - v_worldPos);
    float rim = pow(1.0 - max(dot(normal, toEye), 0.0), max(_RimPower, 0.01));
    color += _RimColor.rgb * rim * max(_Rim, 1.0);
#endif
#ifdef _OVERRIDE_CAMERA_ON
    vec4 real = custom_MatrixVP * vec4(v_worldPos, 1.0);
    vec2 screen = real.xy / max(abs(real.w), 1e-5);
    color *= 1.0 - 0.35 * smoothstep(0.6, 1.2, length(screen));
#endif
#ifdef _BRINDLEX_REVERSE_COLOR
    color = vec3(1.0) - color;
#endif
    vt_FragColor = vec4(color, 1.0);
}
