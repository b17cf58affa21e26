// Sprites and lines: the texture times the vertex colour (the renderer's colour) times the main colour.
@shader Vantor/Sprite
@queue Transparent
@property _MainTex texture white
@property _Color color 1 1 1 1
@pass Sprite
@fragment
void main()
{
    vt_FragColor = texture(_MainTex, v_uv) * v_color * _Color;
}
