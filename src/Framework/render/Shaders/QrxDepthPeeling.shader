// Glass-like fish for depth peeling (DPFeature): each peel draws the nearest surface not yet peeled, its colour with
// alpha into the first target and its depth into the second. Surfaces behind the opaque objects are left out
// against the camera depth, and a later layer leaves out what the layer before already holds ("_MaxDepthTex").
// Both faces draw, so a fish's far side shows through its near side.
@shader Qrx/DepthPeeling
@queue Transparent
@property _MainTex texture white
@property _Color color 0.45 0.8 1 0.4
@property _RimColor color 0.85 0.95 1 1
@property _RimPower float 2.5
@property _Ambient float 0.4
@property _MaxDepthTex texture black
@property _CameraDepthTexture texture white
@common
#ifdef VT_FRAGMENT
// Depth written by layers differs from this fragment's by float rounding at most.
const float kSameSurface = 1e-6;

vec2 screenUv()
{
    return gl_FragCoord.xy * vt_ScreenParams.zw;
}

bool hiddenByOpaque()
{
    return gl_FragCoord.z > texture(_CameraDepthTexture, screenUv()).r;
}

// Lit from above and in front; the rim (where the surface turns away from the eye) is brighter and more opaque.
vec4 glass()
{
    vec3 toEye = normalize(vt_CameraPosition - v_worldPos);
    vec3 normal = length(v_normal) > 1e-5 ? normalize(v_normal) : toEye;
    if (!gl_FrontFacing)
    {
        normal = -normal;
    }

    vec3 light = normalize(vec3(0.3, 0.8, -0.5));
    float diffuse = max(dot(normal, light), 0.0);
    float rim = pow(1.0 - abs(dot(normal, toEye)), max(_RimPower, 0.01));
    vec4 albedo = texture(_MainTex, v_uv) * v_color * _Color;
    vec3 color = albedo.rgb * (_Ambient + (1.0 - _Ambient) * diffuse) + _RimColor.rgb * rim * 0.6;
    return vec4(color, clamp(albedo.a + rim * 0.5, 0.0, 1.0));
}

void writeLayer()
{
    vt_Target0 = glass();
    vt_Target1 = vec4(gl_FragCoord.z, 0.0, 0.0, 1.0);
}
#endif
@pass First
@tags LightMode=DepthPeelingFirstPass
@blend off
@zwrite on
@ztest less
@cull off
@fragment
void main()
{
    if (hiddenByOpaque())
    {
        discard;
    }

    writeLayer();
}
@pass Peel
@tags LightMode=DepthPeelingPass
@blend off
@zwrite on
@ztest less
@cull off
@fragment
void main()
{
    if (hiddenByOpaque() || gl_FragCoord.z <= texture(_MaxDepthTex, screenUv()).r + kSameSurface)
    {
        discard;
    }

    writeLayer();
}
