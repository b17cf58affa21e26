// A copy of the source texture, drawn over the whole destination.
@shader Vantor/Blit
@queue Overlay
@property _MainTex texture white
@pass Copy
@blend off
@zwrite off
@ztest always
@cull off
@fragment
void main()
{
    vt_FragColor = texture(_MainTex, v_uv);
}
