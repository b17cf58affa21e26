// Red with the keyword, blue without, for variant tests.
@shader Test/Keyword
@queue Geometry
@keywords _RED
@pass Keyword
@cull off
@fragment
void main()
{
#ifdef _RED
    vt_FragColor = vec4(1.0, 0.0, 0.0, 1.0);
#else
    vt_FragColor = vec4(0.0, 0.0, 1.0, 1.0);
#endif
}
