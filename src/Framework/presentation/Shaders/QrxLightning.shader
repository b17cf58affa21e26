// Lightning on a line renderer (texture coordinate y across the line): a thin white core in a coloured glow that
// flickers over time and along the bolt, added to what is behind. _Color is the glow (times the vertex colour).
@shader Qrx/Lightning
@queue Transparent
@property _Color color 0.55 0.7 1 1 main
@property _Flicker float 18
@pass Bolt
@blend One One
@fragment
void main()
{
    float across = abs(v_uv.y * 2.0 - 1.0);
    float glow = pow(1.0 - across, 3.0);
    float core = smoothstep(0.22, 0.0, across);
    float flicker = 0.7 + 0.3 * sin(vt_Time.x * _Flicker + v_uv.x * 9.0);
    vec3 color = (_Color.rgb * v_color.rgb * glow * 1.4 + vec3(core)) * flicker * v_color.a;
    vt_FragColor = vec4(color, 1.0);
}
