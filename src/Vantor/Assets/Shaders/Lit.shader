// Opaque meshes under one light from above and in front, plus an ambient term.
@shader Vantor/Lit
@queue Geometry
@lod 300
@property _MainTex texture white
@property _Color color 1 1 1 1
@property _Ambient float 0.35
@pass Lit
@fragment
void main()
{
    vec3 light = normalize(vec3(0.3, 0.8, -0.5));
    float diffuse = max(dot(normalize(v_normal), light), 0.0);
    vec4 albedo = texture(_MainTex, v_uv) * v_color * _Color;
    vt_FragColor = vec4(albedo.rgb * (_Ambient + (1.0 - _Ambient) * diffuse), 1.0);
}
