// A copy and a tinting pass, for blit tests.
@shader Test/Tint
@queue Overlay
@property _MainTex texture white
@property _Tint color 1 1 1 1
@blend off
@zwrite off
@ztest always
@cull off
@pass Copy
@fragment
void main()
{
    vt_FragColor = texture(_MainTex, v_uv);
}
@pass Tint
@fragment
void main()
{
    vt_FragColor = texture(_MainTex, v_uv) * _Tint;
}
