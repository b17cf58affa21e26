// Glowing particles that can draw off-screen (OffScreenParticleFeature): with "_OVERRIDE_CAMERA_ON" they are placed
// with the camera's own view-projection ("custom_MatrixVP", the pass sets a narrower projection for its culling) and
// left out where the down-sampled camera depth ("_CameraDepthLowRes") is nearer; without it they draw as usual
// against the camera's depth buffer. Their light is added (alpha 0: they cover nothing), so the merge adds them back.
@shader Qrx/OffScreenParticle
@queue Transparent
@property _MainTex texture white
@property _Color color 1 1 1 1
@property _CameraDepthLowRes texture white
@keywords _OVERRIDE_CAMERA_ON
@common
uniform mat4 custom_MatrixVP;
VT_VARYING vec2 v_uv;
VT_VARYING vec4 v_color;
@pass Particle
@tags LightMode=UniversalForward
@blend One One
@zwrite off
@ztest lequal
@cull off
@vertex
void main()
{
    vec4 world = vt_ObjectToWorld * vec4(vt_Position, 1.0);
    v_uv = vt_TexCoord;
    v_color = vt_Color;
#ifdef _OVERRIDE_CAMERA_ON
    gl_Position = custom_MatrixVP * world;
#else
    gl_Position = vt_MatrixVP * world;
#endif
}
@fragment
void main()
{
#ifdef _OVERRIDE_CAMERA_ON
    if (gl_FragCoord.z > texture(_CameraDepthLowRes, gl_FragCoord.xy * vt_ScreenParams.zw).r)
    {
        discard;
    }
#endif
    // A soft round spark: the texture's alpha times a falloff from the quad's centre.
    vec2 fromCentre = v_uv * 2.0 - 1.0;
    float glow = clamp(1.0 - dot(fromCentre, fromCentre), 0.0, 1.0);
    vec4 color = texture(_MainTex, v_uv) * v_color * _Color;
    vt_FragColor = vec4(color.rgb * color.a * glow * glow, 0.0);
}
