// UI elements and text: the texture times the element's colour times the main colour.
@shader Vantor/UI
@queue Transparent
@property _MainTex texture white
@property _Color color 1 1 1 1
@pass UI
@fragment
void main()
{
    vt_FragColor = texture(_MainTex, v_uv) * v_color * _Color;
}
