// The laser beam on a line renderer (texture coordinate x along the beam, y across it): a white-hot core inside a
// coloured glow that fades to the edges, with bright pulses running from the start to the end, added to what is
// behind. _Color is the glow's colour (times the line's vertex colour), _Speed the pulses' speed in beam lengths per
// second, _Pulses how many are on the beam at once.
@shader Qrx/Laser
@queue Transparent
@property _Color color 0.3 0.9 1 1 main
@property _CoreWidth float 0.25
@property _Speed float 1.5
@property _Pulses float 3
@pass Beam
@blend One One
@fragment
void main()
{
    float across = abs(v_uv.y * 2.0 - 1.0);
    float glow = pow(1.0 - across, 2.2);
    float core = smoothstep(_CoreWidth, 0.0, across);
    float wave = fract(v_uv.x * _Pulses - vt_Time.x * _Speed);
    float pulse = 0.75 + 0.5 * smoothstep(0.6, 1.0, wave) * (1.0 - smoothstep(0.9, 1.0, wave));
    vec3 tint = _Color.rgb * v_color.rgb;
    vec3 color = (tint * glow + vec3(core)) * pulse * v_color.a;
    vt_FragColor = vec4(color, 1.0);
}
