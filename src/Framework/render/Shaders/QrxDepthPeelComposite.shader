// The depth peeling composite (DPFeature, pass 0): one peeled layer's colour over the camera colour, by its alpha;
// pixels the layer holds no surface at ("_DepthTex" still cleared to 0) are left alone.
@shader Qrx/DepthPeelComposite
@queue Overlay
@property _MainTex texture white
@property _DepthTex texture black
@pass Composite
@blend alpha
@zwrite off
@ztest always
@cull off
@fragment
void main()
{
    if (texture(_DepthTex, v_uv).r <= 0.0)
    {
        discard;
    }

    vt_FragColor = texture(_MainTex, v_uv);
}
