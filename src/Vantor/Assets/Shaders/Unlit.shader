// Opaque and unlit: alpha is forced to one, so what the texture leaves transparent still covers what is behind.
@shader Vantor/Unlit
@queue Geometry
@property _MainTex texture white
@property _Color color 1 1 1 1
@pass Unlit
@cull off
@fragment
void main()
{
    vt_FragColor = vec4((texture(_MainTex, v_uv) * v_color * _Color).rgb, 1.0);
}
