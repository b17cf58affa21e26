// A flat transparent colour drawn by the camera's own transparent pass, for comparing with depth peeling.
@shader Test/Glass
@queue Transparent
@property _Color color 1 1 1 0.5
@pass Glass
@tags LightMode=UniversalForward
@blend alpha
@zwrite off
@cull off
@fragment
void main()
{
    vt_FragColor = _Color;
}
