// The fish and effect sprites: texture times vertex colour times main colour, with the colour reversal of
// ReverseColor and the override camera's keyword.
@shader Qrx/Sprite
@queue Transparent
@property _MainTex texture white
@property _Color color 1 1 1 1
@keywords _BRINDLEX_REVERSE_COLOR _OVERRIDE_CAMERA_ON
@pass Sprite
@fragment
void main()
{
    vec4 color = texture(_MainTex, v_uv) * v_color * _Color;
#ifdef _BRINDLEX_REVERSE_COLOR
    color.rgb = vec3(1.0) - color.rgb;
#endif
    vt_FragColor = color;
}
