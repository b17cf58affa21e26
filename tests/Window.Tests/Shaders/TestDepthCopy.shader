// Writes the source's depth as the fragment's depth, for blits into depth textures.
@shader Test/DepthCopy
@queue Overlay
@property _MainTex texture white
@blend off
@zwrite on
@ztest always
@cull off
@pass Copy
@fragment
void main()
{
    gl_FragDepth = texture(_MainTex, v_uv).r;
    vt_FragColor = vec4(0.0);
}
