// Shows the defaults of two textures nothing sets: the clear one's alpha in red, the white one's red in green.
@shader Test/Defaults
@queue Overlay
@property _MainTex texture white
@property _Nothing texture clear
@property _Everything texture white
@blend off
@zwrite off
@ztest always
@cull off
@pass Show
@fragment
void main()
{
    vt_FragColor = vec4(texture(_Nothing, v_uv).a, texture(_Everything, v_uv).r, texture(_Nothing, v_uv).r, 1.0);
}
