// Water that shows a reflection camera's picture: the reflection texture is read at the fragment's screen position,
// moved by ripples, and mixed with the water's colour. The reflection camera stands at the game camera's mirror image
// with the mirrored up direction, a turn that leaves its picture upside down and also left to right: read at the
// same height, the picture is the reflection once its x is mirrored.
@shader Qrx/Water
@queue Transparent
@property _ReflectionTex texture black
@property _Color color 0.05 0.25 0.4 1
@property _Reflectivity float 0.65
@property _Distortion float 0.015
@pass Water
@blend alpha
@fragment
void main()
{
    vec2 screen = gl_FragCoord.xy * vt_ScreenParams.zw;
    float t = vt_Time.x;
    vec2 ripple = vec2(sin(v_worldPos.x * 3.0 + t * 2.0), cos(v_worldPos.z * 4.0 + t * 1.7)) * _Distortion;
    vec3 reflection = texture(_ReflectionTex, vec2(1.0 - screen.x, screen.y) + ripple).rgb;
    float wave = 0.5 + 0.5 * sin(v_worldPos.x * 1.3 + v_worldPos.z * 0.9 + t);
    vec3 water = _Color.rgb * (0.85 + 0.3 * wave);
    vt_FragColor = vec4(mix(water, reflection, _Reflectivity), _Color.a);
}
