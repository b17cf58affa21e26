// Sprites lit by 2D lights: the texture times the vertex colour times the main colour, times the light that the
// camera's light texture holds at the fragment's place on the screen (white, unlit, where no light shines for it).
@shader Vantor/Sprite-Lit
@queue Transparent
@property _MainTex texture white
@property _Color color 1 1 1 1
@property _LightTexture2D texture white
@common
VT_VARYING vec2 v_uv;
VT_VARYING vec4 v_color;
VT_VARYING vec4 v_clip;
@vertex
void main()
{
    v_uv = vt_TexCoord;
    v_color = vt_Color;
    gl_Position = vt_MatrixVP * (vt_ObjectToWorld * vec4(vt_Position, 1.0));
    v_clip = gl_Position;
}
@pass Sprite
@fragment
void main()
{
    vec4 albedo = texture(_MainTex, v_uv) * v_color * _Color;
    vec2 screen = (v_clip.xy / v_clip.w) * 0.5 + 0.5;
    vec3 light = texture(_LightTexture2D, screen).rgb;
    vt_FragColor = vec4(albedo.rgb * light, albedo.a);
}
