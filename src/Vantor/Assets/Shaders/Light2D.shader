// A 2D light's mesh added into the light texture: the light's colour, fading out with the vertex alpha across the
// falloff ring.
@shader Vantor/Light2D
@queue Transparent
@property _LightColor color 1 1 1 1
@pass Light
@blend One One
@zwrite off
@ztest always
@cull off
@fragment
void main()
{
    float falloff = smoothstep(0.0, 1.0, v_color.a);
    vt_FragColor = vec4(_LightColor.rgb * falloff, 0.0);
}
