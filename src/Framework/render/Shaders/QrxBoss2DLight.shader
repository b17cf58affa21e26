// The boss 2D light (Boss2DLightPass): drawn with the big triangle, whose vertices are clip-space positions, over
// the whole screen, both passes. The first darkens the picture away from "_Center" (screen position, 0..1), the
// second adds a warm glow around it, so the boss stands in a pool of light.
@shader Qrx/Boss2DLight
@queue Overlay
@property _Color color 1 0.8 0.5 1
@property _Center vector 0.5 0.55 0 0
@property _Radius float 0.45
@property _Darkness float 0.45
@property _Glow float 0.25
@zwrite off
@ztest always
@cull off
@common
VT_VARYING vec2 v_screen;

#ifdef VT_VERTEX
void placeOnScreen()
{
    v_screen = vt_Position.xy * 0.5 + 0.5;
    gl_Position = vec4(vt_Position.xy, 0.0, 1.0);
}
#else
// 1 at the centre, 0 from the radius out (the radius in screen heights).
float lightAt(vec2 screen)
{
    vec2 offset = (screen - _Center.xy) * vec2(vt_ScreenParams.x / max(vt_ScreenParams.y, 1.0), 1.0);
    return 1.0 - smoothstep(0.0, max(_Radius, 0.001), length(offset));
}
#endif
@vertex
void main()
{
    placeOnScreen();
}
@pass Shade
@blend DstColor Zero
@fragment
void main()
{
    vt_FragColor = vec4(vec3(mix(1.0 - _Darkness, 1.0, lightAt(v_screen))), 1.0);
}
@pass Glow
@blend One One
@fragment
void main()
{
    vt_FragColor = vec4(_Color.rgb * lightAt(v_screen) * _Glow, 0.0);
}
