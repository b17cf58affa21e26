// The benchmark's simple full-screen material: the source times a tint.
@shader Bench/Tint
@queue Overlay
@property _MainTex texture white
@property _Tint color 1 1 1 1
@pass Tint
@blend off
@zwrite off
@ztest always
@cull off
@fragment
void main()
{
    vt_FragColor = texture(_MainTex, v_uv) * _Tint;
}
