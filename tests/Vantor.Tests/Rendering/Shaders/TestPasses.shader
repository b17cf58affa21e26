// Two passes with tags, keywords and every property type, for the pipeline's tests.
@shader Test/Passes
@queue Geometry
@property _MainTex texture white
@property _Color color 1 0.5 0.25 1
@property _Strength float 2
@property _Count int 3
@property _Offset vector 1 2
@property _Ramp texture black
@property _Space matrix
@keywords _GLOW
@pass Forward
@tags LightMode=UniversalForward Queue=Main
@keywords _RIM
@fragment
void main()
{
    vt_FragColor = _Color;
}
@pass Outline
@tags LightMode=Outline
@blend additive
@zwrite off
@ztest always
@cull front
@fragment
void main()
{
    vt_FragColor = vec4(1.0);
}
