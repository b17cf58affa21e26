// Writes its colour to the first target and its depth to the second, for several-target tests.
@shader Test/Targets
@queue Geometry
@property _Color color 1 1 1 1
@pass Both
@cull off
@fragment
void main()
{
    vt_Target0 = _Color;
    vt_Target1 = vec4(gl_FragCoord.z, 0.0, 0.0, 1.0);
}
